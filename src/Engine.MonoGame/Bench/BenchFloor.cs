/*
 * Paints one fixed picture through a plain SpriteBatch and times it, so the benchmark has a
 * baseline to divide the game's figures by. The constructor loads the textures and the font once,
 * and Draw then paints the same picture on every call. A picture that is missing or fails to load
 * stays null and is passed over when drawing, as are the labels when there is no font. Dispose
 * ends the object's use, since it frees the batch along with everything loaded.
 */
using Engine.Assets;
using Engine.MonoGame.Rendering;
using Engine.MonoGame.Text;
using Engine.MonoGame.Window;
using Engine.Scene;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame.Bench;

/// <summary>
/// The floor the benchmark compares the game with: a bare SpriteBatch drawing straight onto the back buffer
/// what a home screen costs at the least (two full-screen layers, 157 slot-size sprites, twelve Chinese
/// labels), with no scene, no layout and no batching of its own.
/// </summary>
internal sealed class BenchFloor : IDisposable
{
    public const int Sprites = 157, Labels = 12;
    private static readonly string[] LabelTexts =
    {
        "丰收乐园", "金币 12.3万", "每秒 4.56千", "红包 0.30元", "购买 1.28万", "提现", "兑换", "签到 3/10",
        "图鉴", "转盘", "金元宝 12.50", "水果等级越高",
    };
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    /// <summary>
    /// Load adds each texture it makes here, so Dispose can free them without going through the
    /// nullable fields.
    /// </summary>
    private readonly List<Texture2D> _textures = new();
    private readonly Texture2D? _back, _board, _slot;
    private readonly Texture2D?[] _fruits = new Texture2D?[12];
    private readonly FontSystem? _fonts;

    public BenchFloor(GraphicsDevice device, AssetStore assets)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _back = Load(assets, "Texture/ui/bg_home");
        _board = Load(assets, "Texture/ui/board");
        _slot = Load(assets, "Texture/ui/slot");
        // Takes every fourth item picture: 1, 5, 9 and so on up to 45.
        for (int i = 0; i < _fruits.Length; i++) _fruits[i] = Load(assets, "Texture/items/" + (i * 4 + 1));
        try
        {
            _fonts = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
            _fonts.AddFont(File.ReadAllBytes(Path.Combine(assets.Root, FontLibrary.PlainFile)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("bench floor: no font (" + e.Message + "); labels left out");
            _fonts = null;
        }
    }

    public RenderStats Draw(int width, int height)
    {
        var view = new DesignViewport(width, height);
        float s = view.Scale;
        long gl = System.Diagnostics.Stopwatch.GetTimestamp();
        _device.Clear(new Color(18, 16, 28));
        // Only Clear and End are timed as driver work: in Deferred mode the sprites between them
        // are queued and sent at End.
        long glTicks = System.Diagnostics.Stopwatch.GetTimestamp() - gl;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        var stage = new Rectangle((int)view.OffsetX, (int)view.OffsetY, (int)(SceneTree.DesignWidth * s), (int)(SceneTree.DesignHeight * s));
        if (_back != null) _batch.Draw(_back, stage, Color.White);
        // Multiplying the colour scales alpha and the colour channels together, as the
        // premultiplied AlphaBlend state expects.
        if (_board != null) _batch.Draw(_board, stage, Color.White * 0.9f);
        int slot = (int)(176 * s);
        for (int i = 0; i < Sprites; i++)
        {
            // Slot frames first, then the fruits on them, as a player's board draws.
            var tex = i < Sprites / 2 ? _slot : _fruits[i % _fruits.Length];
            if (tex == null) continue;
            // Positions repeat over a grid of 4 columns and 6 rows, so sprites pile up. Sprite 78,
            // the first fruit, has k = 6: column 2, row 1, at design position (392, 450) before
            // scaling.
            int k = i % 24;
            var r = new Rectangle(stage.X + (int)((40 + k % 4 * 176) * s), stage.Y + (int)((300 + k / 4 * 150) * s), slot, slot);
            _batch.Draw(tex, r, Color.White);
        }
        if (_fonts != null)
        {
            // The size follows the window's scale but stays at 4 or more, so a tiny window still
            // gets a usable font size.
            var font = _fonts.GetFont(Math.Max(4, (int)(30 * s)));
            for (int i = 0; i < Labels; i++)
                font.DrawText(_batch, LabelTexts[i], new Vector2(stage.X + (40 + i % 3 * 230) * s, stage.Y + (80 + i / 3 * 60) * s), Color.White);
        }
        gl = System.Diagnostics.Stopwatch.GetTimestamp();
        _batch.End();
        glTicks += System.Diagnostics.Stopwatch.GetTimestamp() - gl;
        // The count is 157 + 12 + 2 = 171, taken from the constants and not from what was drawn.
        return new RenderStats(0, 0, 0, Sprites + Labels + 2, 0, glTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>
    /// Gives null, with a warning if the file was found but could not be read or decoded; other
    /// kinds of exception reach the caller.
    /// </summary>
    private Texture2D? Load(AssetStore assets, string path)
    {
        var file = assets.ResolveTexture(path);
        if (file == null) return null;
        try
        {
            using var stream = File.OpenRead(file);
            var t = Texture2D.FromStream(_device, stream);
            _textures.Add(t);
            return t;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            Log.Warn($"bench floor: '{path}' not loaded ({e.Message})");
            return null;
        }
    }

    public void Dispose()
    {
        _batch.Dispose();
        foreach (var t in _textures) t.Dispose();
        _fonts?.Dispose();
    }
}
