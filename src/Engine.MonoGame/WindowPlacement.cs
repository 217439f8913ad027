using System.Text.Json;

namespace Engine.MonoGame;

/// <summary>
/// Where the window was and how big, kept between runs in a small JSON file, and brought back
/// onto a screen that is there now (a monitor may have been unplugged or rearranged).
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>The window filled its screen (F11); the bounds are those it goes back to. Left out of the file when false.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault)]
    public bool Fullscreen { get; init; }

    /// <summary>Room kept above the window for its title bar when it has to be moved.</summary>
    public const int TitleRoom = 32;

    public static WindowPlacement? Load(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(file));
            return p.Width >= WindowSize.Min && p.Height >= WindowSize.Min && p.Width <= WindowSize.Max && p.Height <= WindowSize.Max ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Warn($"the window's last place could not be read ({e.Message}); using the default");
            return null;
        }
    }

    public void Save(string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this));
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the window's place could not be saved: {e.Message}");
        }
    }

    /// <summary>
    /// This placement, moved (and shrunk if need be) to lie on the screen it overlaps most, or on the
    /// first screen when it overlaps none. Unchanged when the screens are not known.
    /// </summary>
    public WindowPlacement OntoScreens(IReadOnlyList<PixelBounds> screens)
    {
        if (screens.Count == 0) return this;
        var best = screens[0];
        long bestArea = 0;
        foreach (var s in screens)
        {
            long w = Math.Min(X + Width, s.Right) - Math.Max(X, s.X), h = Math.Min(Y + Height, s.Bottom) - Math.Max(Y, s.Y);
            long area = w > 0 && h > 0 ? w * h : 0;
            if (area > bestArea) { bestArea = area; best = s; }
        }
        int width = Math.Min(Width, best.Width), height = Math.Min(Height, best.Height);
        if (width != Width || height != Height)
        {
            // Shrink to fit, keeping the window's shape.
            float k = Math.Min(best.Width / (float)Width, best.Height / (float)Height);
            width = Math.Max(WindowSize.Min, (int)(Width * k));
            height = Math.Max(WindowSize.Min, (int)(Height * k));
        }
        int x = Math.Clamp(X, best.X, Math.Max(best.X, best.Right - width));
        int top = height + TitleRoom <= best.Height ? best.Y + TitleRoom : best.Y;
        int y = Math.Clamp(Y, top, Math.Max(top, best.Bottom - height));
        return new WindowPlacement(x, y, width, height) { Fullscreen = Fullscreen };
    }
}
