using System.Numerics;
using Engine.Scene;

namespace Engine.MonoGame;

/// <summary>
/// Where the design space sits in a window of a given pixel size: scaled to fit, times the scene's view
/// scale, centred, letterboxed. A view scale below 1 draws it smaller with wider bars; above 1 it is
/// capped at the fit, so no control ever lies outside the window (the host grows the window instead).
/// </summary>
public readonly struct DesignViewport
{
    public DesignViewport(int pixelWidth, int pixelHeight, float viewScale = 1)
    {
        PixelWidth = Math.Max(1, pixelWidth);
        PixelHeight = Math.Max(1, pixelHeight);
        if (!float.IsFinite(viewScale) || viewScale <= 0) viewScale = 1;
        Scale = MathF.Min(PixelWidth / SceneTree.DesignWidth, PixelHeight / SceneTree.DesignHeight) * MathF.Min(viewScale, 1);
        // Whole-pixel offsets keep unscaled text on the pixel grid.
        OffsetX = MathF.Floor((PixelWidth - SceneTree.DesignWidth * Scale) / 2);
        OffsetY = MathF.Floor((PixelHeight - SceneTree.DesignHeight * Scale) / 2);
    }

    public int PixelWidth { get; }
    public int PixelHeight { get; }
    /// <summary>Pixels per design unit.</summary>
    public float Scale { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }

    public Matrix3x2 DesignToPixels => new(Scale, 0, 0, Scale, OffsetX, OffsetY);

    public Vector2 PixelsToDesign(Vector2 pixel) => new((pixel.X - OffsetX) / Scale, (pixel.Y - OffsetY) / Scale);

    /// <summary>The design rectangle in pixels (the part of the window that is not a bar).</summary>
    public PixelRect DesignPixels => PixelRect.FromBounds(OffsetX, OffsetY,
        OffsetX + SceneTree.DesignWidth * Scale, OffsetY + SceneTree.DesignHeight * Scale);
}
