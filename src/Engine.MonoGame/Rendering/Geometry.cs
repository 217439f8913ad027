using System.Numerics;
using Engine.Scene;

namespace Engine.MonoGame.Rendering;

internal static class Geometry
{
    /// <summary>The node's own transform, as <see cref="Node.WorldMatrix"/> builds it, without walking up the tree.</summary>
    public static Matrix3x2 Local(Node node)
    {
        var s = node.LocalScale;
        var p = node.LocalPosition;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (node.Rotation != 0) m *= Matrix3x2.CreateRotation(node.Rotation * MathF.PI / 180f);
        m.M31 += p.X;
        m.M32 += p.Y;
        return m;
    }

    /// <summary>Pixel bounds of the local rectangle (l, t)-(r, b) under <paramref name="m"/>.</summary>
    public static PixelRect Bounds(in Matrix3x2 m, float l, float t, float r, float b)
    {
        var p0 = Vector2.Transform(new Vector2(l, t), m);
        var p1 = Vector2.Transform(new Vector2(r, t), m);
        var p2 = Vector2.Transform(new Vector2(l, b), m);
        var p3 = Vector2.Transform(new Vector2(r, b), m);
        return PixelRect.FromBounds(Min(p0.X, p1.X, p2.X, p3.X), Min(p0.Y, p1.Y, p2.Y, p3.Y),
            Max(p0.X, p1.X, p2.X, p3.X), Max(p0.Y, p1.Y, p2.Y, p3.Y));
    }

    /// <summary>Pixels per local unit along the transform's x axis.</summary>
    public static float ScaleOf(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    private static float Min(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
    private static float Max(float a, float b, float c, float d) => MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
}
