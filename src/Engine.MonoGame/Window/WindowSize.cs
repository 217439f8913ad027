using System.Globalization;
using Engine.Scene;

namespace Engine.MonoGame.Window;

/// <summary>A window size in logical pixels, as given on the command line ("506x900").</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int Min = 100, Max = 16384;

    public static bool TryParse(string? text, out WindowSize size)
    {
        size = default;
        var parts = (text ?? "").Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < Min || h < Min || w > Max || h > Max)
            return false;
        size = new WindowSize(w, h);
        return true;
    }

    /// <summary>A portrait window of the design's shape that fits a screen of the given height, at most 900 high.</summary>
    public static WindowSize FitScreen(int screenHeight)
    {
        int h = screenHeight > 0 ? Math.Min(900, (int)(screenHeight * 0.88)) : 900;
        h = Math.Max(Min * 2, h);
        return new WindowSize((int)MathF.Round(h * SceneTree.DesignWidth / SceneTree.DesignHeight), h);
    }

    public override string ToString() => $"{Width}x{Height}";
}
