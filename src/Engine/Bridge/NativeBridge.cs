namespace Engine.Bridge;

/// <summary>The bridge the host provides. Null means the platform has no native SDK to bind.</summary>
public static class NativeBridge
{
    private static volatile INativeBridge? _current;

    public static INativeBridge? Current
    {
        get => _current;
        set => _current = value;
    }
}
