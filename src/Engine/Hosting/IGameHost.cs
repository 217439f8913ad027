using Engine.Scene;

namespace Engine.Hosting;

/// <summary>What a script (or a test) needs from a host: the scene, screenshots and the way out.</summary>
public interface IGameHost
{
    SceneTree Tree { get; }
    /// <summary>Saves a PNG of what is on screen; false where the host cannot draw.</summary>
    bool SaveScreenshot(string file);
    /// <summary>False where the host draws nothing (a screenshot there is skipped, not a failure).</summary>
    bool CanTakeScreenshots => true;
}
