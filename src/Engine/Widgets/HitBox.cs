using Engine.Input;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>A rectangular hit box: the node's rectangle takes part in hit tests and point checks.</summary>
public sealed class HitBox : Component, IRaycastTarget
{
    public bool RaycastTarget { get; set; } = true;
    public bool Contains(System.Numerics.Vector2 worldPoint) => Node.ContainsWorldPoint(worldPoint);
}
