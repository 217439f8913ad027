namespace Script.Common.Sdk;

/// <summary>The kinds of platform the SDK client tells apart.</summary>
public enum SdkPlatform
{
    /// <summary>A device whose native SDK sits behind the host's bridge (a phone, or the desktop stand-in).</summary>
    Device,
    /// <summary>No SDK: every parameter reads as none and every operation does nothing.</summary>
    IOS,
    /// <summary>The development editor: canned answers, no SDK.</summary>
    Editor,
    /// <summary>Anything else without a bridge: answered like the editor.</summary>
    Other,
}
