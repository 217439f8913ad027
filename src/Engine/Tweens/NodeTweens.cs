using System.Numerics;
using Engine.Scene;

namespace Engine.Tweens;

/// <summary>The move, rotate and scale tweens of a node.</summary>
public static class NodeTweens
{
    private static TweenManager Manager(Node n) =>
        (n.Tree ?? throw new InvalidOperationException($"'{n.Name}' is not in a scene")).Tweens;

    private static Tween Make<T>(Node n, Func<T> get, Action<T> set, Func<T, T> end, float duration, Func<T, T, float, T> lerp)
    {
        var t = new ValueTween<T>(get, set, end, duration, lerp) { Target = n };
        return Manager(n).Add(t);
    }

    /// <summary>Builds a tween that is not yet playing, for use inside a sequence.</summary>
    public static Tween MoveTween(this Node n, Vector3 world, float duration) =>
        new ValueTween<Vector3>(() => n.WorldPosition, v => n.WorldPosition = v, _ => world, duration, Vector3.Lerp) { Target = n };

    /// <summary>A move that is not yet playing, to a point read when it begins (a tween that is replayed towards a new end).</summary>
    public static Tween MoveTween(this Node n, Func<Vector3> world, float duration) =>
        new ValueTween<Vector3>(() => n.WorldPosition, v => n.WorldPosition = v, _ => world(), duration, Vector3.Lerp) { Target = n };

    public static Tween DoMove(this Node n, Vector3 world, float duration) =>
        Make(n, () => n.WorldPosition, v => n.WorldPosition = v, _ => world, duration, Vector3.Lerp);

    public static Tween DoLocalMove(this Node n, Vector3 local, float duration) =>
        Make(n, () => n.LocalPosition, v => n.LocalPosition = v, _ => local, duration, Vector3.Lerp);

    public static Tween DoLocalMoveY(this Node n, float y, float duration) =>
        Make(n, () => n.LocalPosition, v => n.LocalPosition = v, s => new Vector3(s.X, y, s.Z), duration, Vector3.Lerp);

    public static Tween DoScale(this Node n, Vector3 scale, float duration) =>
        Make(n, () => n.LocalScale, v => n.LocalScale = v, _ => scale, duration, Vector3.Lerp);

    public static Tween DoScale(this Node n, float scale, float duration) => n.DoScale(new Vector3(scale, scale, 1), duration);

    /// <summary>Rotates to <paramref name="angle"/> degrees. Fast takes the shortest way;
    /// FastBeyond360 turns by the full difference, so whole turns count.</summary>
    public static Tween DoRotate(this Node n, float angle, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(n, () => n.Rotation, v => n.Rotation = v, s => mode == RotateMode.Fast ? s + ShortestDelta(s, angle) : angle,
            duration, (a, b, t) => a + (b - a) * t);

    public static float ShortestDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }

    /// <summary>Tweens any float through a getter and setter (fill amounts, alpha).</summary>
    public static Tween DoFloat(this Node n, Func<float> get, Action<float> set, float to, float duration) =>
        Make(n, get, set, _ => to, duration, (a, b, t) => a + (b - a) * t);

    public static Tween DoPunchScale(this Node n, float amount, float duration)
    {
        var baseScale = n.LocalScale;
        var seq = Manager(n).Sequence();
        seq.Target = n;
        seq.Append(new ValueTween<Vector3>(() => n.LocalScale, v => n.LocalScale = v, _ => baseScale * (1 + amount), duration / 2, Vector3.Lerp) { Target = n });
        seq.Append(new ValueTween<Vector3>(() => n.LocalScale, v => n.LocalScale = v, _ => baseScale, duration / 2, Vector3.Lerp) { Target = n });
        return seq;
    }

    public static int DoKill(this Node n, bool complete = false) => n.Tree?.Tweens.KillTarget(n, complete) ?? 0;
}
