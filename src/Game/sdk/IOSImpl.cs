namespace Script.Common.Sdk;

/// <summary>Holds the listeners an iOS SDK would call; there is no iOS SDK, so nothing reaches it.</summary>
public static class IOSImpl
{
    public static IAdListener? ADListener;
    public static INativeBridgeListener? NativeBridgeListener;

    public static void Init()
    {
    }
}
