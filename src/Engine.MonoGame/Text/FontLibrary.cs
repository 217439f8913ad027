using Engine.Assets;
using Engine.Widgets;
using FontStashSharp;
using FontStashSharp.Interfaces;

namespace Engine.MonoGame.Text;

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
    private readonly SharedFaces _faces = new();

    public FontLibrary(AssetStore assets)
    {
        var display = Read(assets, DisplayFile);
        var plain = Read(assets, PlainFile);
        _display = Build(display, plain, _faces);
        _plain = Build(plain, null, _faces) ?? _display;
        // The parsed faces hold their own copies: the files' bytes (12 MB) can go.
        _faces.LetGoOfFiles();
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

    private static FontSystem? Build(byte[]? primary, byte[]? fallback, SharedFaces faces)
    {
        if (primary == null && fallback == null) return null;
        // The glyphs are copied on into the glyph atlas, which every settled text draws from; this one serves a
        // text's first frames and fades. When it fills up, FontStashSharp opens another page.
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024, PremultiplyAlpha = true, FontLoader = faces });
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
        _faces.Dispose();
    }

    /// <summary>
    /// One parsed face per font file for both systems: the plain face is also the display face's fallback,
    /// and every parse keeps a native copy of the whole file (10 MB for the plain face). The systems get
    /// views that leave the face alone when they are disposed; the library disposes it last.
    /// </summary>
    private sealed class SharedFaces : IFontLoader, IDisposable
    {
        private readonly IFontLoader _parser = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings());
        private readonly Dictionary<byte[], IFontSource> _byFile = new(ReferenceEqualityComparer.Instance);
        private readonly List<IFontSource> _faces = new();

        public IFontSource Load(byte[] data)
        {
            if (!_byFile.TryGetValue(data, out var face))
            {
                face = _parser.Load(data);
                _byFile.Add(data, face);
                _faces.Add(face);
            }
            return new View(face);
        }

        /// <summary>Once both systems are built: a file given again after this is parsed again.</summary>
        public void LetGoOfFiles() => _byFile.Clear();

        public void Dispose()
        {
            foreach (var face in _faces) face.Dispose();
            _faces.Clear();
            _byFile.Clear();
        }

        private sealed class View(IFontSource face) : IFontSource
        {
            public int? GetGlyphId(int codepoint) => face.GetGlyphId(codepoint);
            public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
                face.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);
            public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
                face.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);
            public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
                face.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);
            public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) => face.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);
            public void Dispose() { }
        }
    }
}
