using System.Numerics;
using Engine.Scene;

namespace Engine.Input;

/// <summary>What a pointer event says; a value, so a handler may keep it and sending one allocates nothing.</summary>
public readonly struct PointerEvent
{
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }
    public Vector2 Delta { get; init; }
    /// <summary>The topmost hit object under the press.</summary>
    public Node? PressTarget { get; init; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(float delta); }

/// <summary>A component that takes part in hit testing: the topmost such object under the pointer gets the events.</summary>
public interface IRaycastTarget { bool RaycastTarget { get; } }
