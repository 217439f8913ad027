using System.Numerics;
using Engine.Assets;
using Engine.MonoGame.Text;
using Engine.MonoGame.Window;
using Engine.Scene;
using Engine.Widgets;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;

namespace Engine.MonoGame.Rendering;

// The widget, not the namespace of the text drawing.
using Text = Engine.Widgets.Text;

/// <summary>
/// Draws a scene tree into the current render target: the design space fitted and letterboxed,
/// nodes in tree order (parent before children), clipping nodes as scissor rectangles, and whole
/// subtrees that lie off screen skipped (hidden panels are parked far away).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly QuadBatch _batch;
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly ImageDrawer _images;
    private readonly TextDrawer _texts;
    private float _marginPx;
    private int _visited, _drawn;
    private HashSet<Component>? _failed;

    public SceneRenderer(GraphicsDevice device, AssetStore assets) : this(device, assets, null) { }

    /// <param name="preload">The pictures' decoding, begun before the device was there; the renderer disposes it.</param>
    internal SceneRenderer(GraphicsDevice device, AssetStore assets, PicturePreload? preload)
    {
        _device = device;
        _batch = new QuadBatch(device);
        // Reading and parsing the two font files needs no device: it runs beside the first atlas page's setup.
        var fonts = Task.Run(() => new FontLibrary(assets));
        _textures = new TextureCache(device, assets, preload);
        _fonts = fonts.GetAwaiter().GetResult();
        _images = new ImageDrawer(_batch, _textures);
        _texts = new TextDrawer(_batch, _fonts);
    }

    /// <summary>The letterbox bars.</summary>
    public Color BarColor { get; set; } = new(18, 16, 28);
    /// <summary>Behind the scene inside the design rectangle.</summary>
    public Color StageColor { get; set; } = new(36, 30, 52);

    /// <summary>
    /// How far (design units) a node that does not clip may lie outside the visible area and still have
    /// its subtree drawn: children may hang outside their parent's rectangle, but not by a whole screen.
    /// </summary>
    public float CullMargin { get; set; } = SceneTree.DesignHeight;

    /// <summary>What the last <see cref="Draw"/> did.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>How long a frame may spend placing preloaded pictures on the GPU.</summary>
    public double PreloadBudgetMs { get; set; } = 4;

    /// <summary>True once every picture of the assets is on the GPU.</summary>
    public bool PicturesPreloaded => _textures.Preloaded;

    /// <summary>True once every picture of the assets is on the GPU and every text of the scene built so far is laid out.</summary>
    public bool Preloaded => _textures.Preloaded && _textsWarm && !_texts.HasGlyphsToBake;

    private bool _textsWarm, _warmParked;
    private readonly Stack<Node> _warmStack = new();

    /// <summary>
    /// Draws the scene. With <paramref name="mayReuse"/> (the window's own frames), a frame that would draw
    /// exactly what the last one drew is not drawn again and false comes back: the window still shows it.
    /// </summary>
    public bool Draw(SceneTree tree, int pixelWidth, int pixelHeight, bool mayReuse = false)
    {
        _textures.Pump(PreloadBudgetMs);
        var view = new DesignViewport(pixelWidth, pixelHeight, tree.ViewScale);
        if (!_textsWarm) WarmTexts(tree.Root, view.Scale);
        // Glyphs asked for last frame go into their atlas before this frame's drawing starts.
        int bakeCalls = 0, bakeTriangles = 0;
        long bakeTicks = 0;
        if (_texts.HasGlyphsToBake)
        {
            _texts.BakeGlyphs();
            (bakeCalls, bakeTriangles, bakeTicks) = (_batch.DrawCalls, _batch.Triangles, _batch.GlTicks);
        }
        // While pictures are still being placed the same quads may show more of them next frame.
        mayReuse &= _textures.Preloaded && _textsWarm;
        var full = new PixelRect(0, 0, view.PixelWidth, view.PixelHeight);
        var stage = view.DesignPixels.Intersect(full);
        _batch.Begin(view.PixelWidth, view.PixelHeight, full);
        if (!stage.Equals(full)) DrawBackdrop(tree.Backdrop, full);
        _batch.Scissor = stage;
        _batch.Quad(_textures.White, Matrix3x2.Identity, stage.X, stage.Y, stage.Width, stage.Height, 0.5f, 0.5f, 0.5f, 0.5f, StageColor);
        _marginPx = CullMargin * view.Scale;
        _visited = _drawn = 0;
        int layoutsBefore = _texts.Layouts;
        Visit(tree.Root, view.DesignToPixels, stage, view.Scale);
        bool drawn = _batch.EndFrame(BarColor, mayReuse);
        LastFrame = new RenderStats(_batch.DrawCalls + bakeCalls, _batch.Triangles + bakeTriangles, _visited, _drawn, _texts.Layouts - layoutsBefore,
            (_batch.GlTicks + bakeTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        return drawn;
    }

    /// <summary>
    /// The backdrop over the whole window, cover-fitted and centred, a little dimmed so the design space
    /// stands out from the bars.
    /// </summary>
    private void DrawBackdrop(string? path, PixelRect full)
    {
        if (path == null || _textures.Get(path, false) is not { } picture || picture.Width <= 0 || picture.Height <= 0) return;
        float scale = Math.Max((float)full.Width / picture.Width, (float)full.Height / picture.Height);
        float w = picture.Width * scale, h = picture.Height * scale;
        _batch.Quad(picture, Matrix3x2.Identity, (full.Width - w) / 2, (full.Height - h) / 2, w, h, 0, 0, 1, 1, BackdropTint);
    }

    /// <summary>How the backdrop is tinted behind the bars.</summary>
    public Color BackdropTint { get; set; } = new(140, 140, 140);

    /// <summary>
    /// While the game loads, lays out the texts of every panel, shown or parked, a few milliseconds' worth
    /// per frame, so their glyphs are rasterised then and not in the first frame that shows the panel. The
    /// shown ones go first, so that parked ones take only the glyph atlas's room that is left.
    /// </summary>
    private void WarmTexts(Node root, float pixelScale)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _warmStack.Clear();
        _warmStack.Push(root);
        while (_warmStack.Count > 0)
        {
            var n = _warmStack.Pop();
            foreach (var c in n.Components)
                if (c is Text t && SceneTree.IsShownOnScreen(n) is var shown && shown != _warmParked) _texts.Warm(t, pixelScale, shown);
            for (int i = n.ChildCount - 1; i >= 0; i--) _warmStack.Push(n.GetChild(i));
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > PreloadBudgetMs) return;
        }
        if (_warmParked) _textsWarm = true;
        _warmParked = true;
    }

    private void Visit(Node node, in Matrix3x2 parent, PixelRect clip, float pixelScale)
    {
        if (!node.ActiveSelf) return;
        _visited++;
        var m = Geometry.Local(node) * parent;
        var size = node.Size;
        var bounds = Geometry.Bounds(m, -size.X / 2, -size.Y / 2, size.X / 2, size.Y / 2);
        if (node.ClipChildren)
        {
            if (!bounds.Intersects(clip)) return;
        }
        else if (!Grow(bounds, _marginPx).Intersects(clip)) return;

        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            try
            {
                switch (components[i])
                {
                    case Image image when bounds.Intersects(clip):
                        _images.Draw(image, m, size);
                        _drawn++;
                        break;
                    case Text text:
                        _texts.Draw(text, m, pixelScale, clip);
                        _drawn++;
                        break;
                }
            }
            catch (Exception e)
            {
                // One bad node loses its own drawing, never the rest of the frame.
                if ((_failed ??= new HashSet<Component>()).Add(components[i]))
                    Log.Error($"draw of {node.Name} skipped: {e.GetType().Name}: {e.Message}");
            }
        }

        if (node.ChildCount == 0) return;
        var childClip = clip;
        if (node.ClipChildren)
        {
            childClip = clip.Intersect(bounds);
            if (childClip.IsEmpty) return;
            _batch.Scissor = childClip;
        }
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i), m, childClip, pixelScale);
        if (node.ClipChildren) _batch.Scissor = clip;
    }

    private static PixelRect Grow(PixelRect r, float by)
    {
        int d = (int)MathF.Min(by, 1e6f);
        return new PixelRect(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _texts.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
    }
}
