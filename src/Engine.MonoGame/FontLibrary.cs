using Engine.Assets;
using Engine.Widgets;
using FontStashSharp;

namespace Engine.MonoGame;

/// <summary>
/// The two faces, glyphs rasterised on demand: the playful display face falls back to the plain face
/// for glyphs it lacks; the plain face stands alone. Either missing file leaves the other in its place.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string DisplayFile = "fonts/ZCOOLKuaiLe-Regular.ttf";
    public const string PlainFile = "fonts/NotoSansSC-Bold.ttf";

    private readonly FontSystem? _display;
    private readonly FontSystem? _plain;
    private readonly Dictionary<int, DynamicSpriteFont> _displaySizes = new();
    private readonly Dictionary<int, DynamicSpriteFont> _plainSizes = new();

    public FontLibrary(AssetStore assets)
    {
        var display = Read(assets, DisplayFile);
        var plain = Read(assets, PlainFile);
        _display = Build(display, plain);
        _plain = Build(plain, null) ?? _display;
        _display ??= _plain;
        if (_display == null) Log.Error("no font could be loaded; texts are not drawn");
    }

    public bool Available => _display != null;

    /// <summary>The face at a whole pixel size, or null when no font could be loaded.</summary>
    public DynamicSpriteFont? Get(FontFace face, int pixelSize)
    {
        var system = face == FontFace.Plain ? _plain : _display;
        if (system == null) return null;
        var sizes = face == FontFace.Plain ? _plainSizes : _displaySizes;
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!sizes.TryGetValue(pixelSize, out var font))
        {
            font = system.GetFont(pixelSize);
            sizes[pixelSize] = font;
        }
        return font;
    }

    private static byte[]? Read(AssetStore assets, string relative)
    {
        var file = Path.Combine(assets.Root, relative);
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"font '{relative}' could not be read: {e.Message}");
            return null;
        }
    }

    private static FontSystem? Build(byte[]? primary, byte[]? fallback)
    {
        if (primary == null && fallback == null) return null;
        // The glyphs are copied on into the glyph atlas, which every settled text draws from; this one serves a
        // text's first frames and fades. When it fills up, FontStashSharp opens another page.
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024, PremultiplyAlpha = true });
        try
        {
            if (primary != null) system.AddFont(primary);
            if (fallback != null) system.AddFont(fallback);
            return system;
        }
        catch (Exception e)
        {
            Log.Error($"font could not be loaded: {e.Message}");
            system.Dispose();
            return null;
        }
    }

    public void Dispose()
    {
        _display?.Dispose();
        if (!ReferenceEquals(_plain, _display)) _plain?.Dispose();
    }
}
