using System.Numerics;

namespace Engine.MonoGame.Rendering;

/// <summary>The pie of a radial fill over the unit square (y down): a fan from the centre, starting at the top.</summary>
internal static class RadialFill
{
    /// <summary>Most points a fan can have: hub, start, four corners, end.</summary>
    public const int MaxPoints = 7;

    /// <summary>
    /// Writes the fan for <paramref name="amount"/> (0..1) into <paramref name="points"/> and returns
    /// how many it wrote; 0 for an empty fill. Clockwise on screen unless <paramref name="clockwise"/> is false.
    /// </summary>
    public static int Build(float amount, bool clockwise, Span<Vector2> points)
    {
        if (!(amount > 0)) return 0;
        amount = Math.Min(amount, 1);
        float end = amount * MathF.Tau;
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = new Vector2(0.5f, 0);
        // Corners of the square, by angle clockwise from the top.
        for (int c = 0; c < 4; c++)
        {
            float cornerAngle = (c * 2 + 1) * MathF.PI / 4;
            if (cornerAngle >= end) break;
            points[n++] = c switch { 0 => new Vector2(1, 0), 1 => new Vector2(1, 1), 2 => new Vector2(0, 1), _ => new Vector2(0, 0) };
        }
        points[n++] = EdgePoint(end);
        if (!clockwise)
            for (int i = 0; i < n; i++) points[i] = new Vector2(1 - points[i].X, points[i].Y);
        return n;
    }

    /// <summary>Where the ray from the centre at this angle (clockwise from the top) leaves the unit square.</summary>
    private static Vector2 EdgePoint(float angle)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + dx * t, 0.5f + dy * t);
    }
}
