using Engine.Assets;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>
/// One benchmark run in one window: first the floor (a bare SpriteBatch) for a number of frames, then the
/// game's scene, each with its own recorder, so both figures come from the same process, window and size.
/// </summary>
internal sealed class BenchSession
{
    private readonly AssetStore _assets;
    private readonly Func<bool>? _sceneReady;
    private BenchFloor? _floor;
    private bool _ready;

    public BenchSession(AssetStore assets, int frames, int floorFrames, Func<bool>? sceneReady = null)
    {
        _assets = assets;
        _sceneReady = sceneReady;
        Game = new BenchRecorder(frames) { Waiting = true };
        Floor = new BenchRecorder(floorFrames);
    }

    public BenchRecorder Game { get; }
    public BenchRecorder Floor { get; }

    /// <summary>True from the first frame on which the pictures are loaded and the scene is ready; it then stays so.</summary>
    public bool Ready(bool preloaded) => _ready = _ready || (preloaded && (_sceneReady?.Invoke() ?? true));

    /// <summary>Runs the update of a floor frame; false once the floor is done and the game's frames begin.</summary>
    public bool FloorUpdate()
    {
        if (Floor.Done) return false;
        Floor.BeginUpdate();
        Floor.EndUpdate();
        return true;
    }

    /// <summary>Draws a floor frame; false once the floor is done.</summary>
    public bool FloorDraw(GraphicsDevice device, int width, int height)
    {
        if (Floor.Done) return false;
        Floor.Window ??= $"{width}x{height}";
        Floor.BeginDraw();
        _floor ??= new BenchFloor(device, _assets);
        var stats = _floor.Draw(width, height);
        if (Floor.EndDraw(stats))
        {
            _floor.Dispose();
            _floor = null;
        }
        return true;
    }
}
