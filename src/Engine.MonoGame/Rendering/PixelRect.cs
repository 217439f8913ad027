namespace Engine.MonoGame.Rendering;

/// <summary>An integer rectangle in window pixels (scissor and cull bounds).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The smallest whole-pixel rectangle that covers the given bounds.</summary>
    public static PixelRect FromBounds(float left, float top, float right, float bottom)
    {
        int x0 = (int)MathF.Floor(Clamp(left)), y0 = (int)MathF.Floor(Clamp(top));
        int x1 = (int)MathF.Ceiling(Clamp(right)), y1 = (int)MathF.Ceiling(Clamp(bottom));
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // Far-away hidden panels give huge coordinates; keep them inside int range.
    private static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, -1e7f, 1e7f);

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public bool Intersects(PixelRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
}
