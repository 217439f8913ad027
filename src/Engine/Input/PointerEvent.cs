using System.Numerics;
using Engine.Scene;

namespace Engine.Input;

/// <summary>What a pointer handler is told. The input system reuses one per frame: read it in the handler, do not keep it.</summary>
public sealed class PointerEvent
{
    private Vector2 _position, _pressPosition, _delta;
    private Node? _pressTarget;

    public Vector2 Position { get => _position; init => _position = value; }
    public Vector2 PressPosition { get => _pressPosition; init => _pressPosition = value; }
    public Vector2 Delta { get => _delta; init => _delta = value; }
    /// <summary>The topmost hit object under the press.</summary>
    public Node? PressTarget { get => _pressTarget; init => _pressTarget = value; }

    internal PointerEvent Set(Vector2 position, Vector2 pressPosition, Vector2 delta, Node? pressTarget)
    {
        _position = position;
        _pressPosition = pressPosition;
        _delta = delta;
        _pressTarget = pressTarget;
        return this;
    }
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
