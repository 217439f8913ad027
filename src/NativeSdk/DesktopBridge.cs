using Engine.Bridge;

namespace NativeSdk;

/// <summary>Puts the desktop's SDK stand-in behind the host's native bridge.</summary>
public static class DesktopBridge
{
    /// <summary>Installs a bridge whose SDK keeps its store in <paramref name="dataDir"/>; returns it.</summary>
    public static MinimalBridge Install(string dataDir)
    {
        var bridge = new MinimalBridge(dataDir);
        NativeBridge.Current = bridge;
        return bridge;
    }
}
