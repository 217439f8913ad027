/*
 * Resolves an asset path to a file, decodes it and passes the pixels to SDL; read and decode
 * errors caught here are only logged.
 */
using Engine.Assets;

namespace Engine.MonoGame.Window;

/// <summary>The window's icon from a picture of the assets; a missing or unreadable one leaves the system's.</summary>
internal static class WindowIcon
{
    public static void Set(IntPtr window, AssetStore assets, string? path)
    {
        var file = path == null ? null : assets.ResolveTexture(path);
        // No path, or none that resolves, ends quietly without a log line.
        if (file == null) return;
        try
        {
            using var stream = File.OpenRead(file);
            // Forces four bytes a pixel whatever the file holds, so 32x32 gives 4096 bytes.
            var image = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (!SdlVideo.SetWindowIcon(window, image.Data, image.Width, image.Height)) Log.Info("the window icon was not set");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warn($"the window icon '{path}' could not be read: {e.Message}");
        }
    }
}
