using System.Numerics;
using Engine.Scene;

namespace Engine.Input;

/// <summary>
/// Reads the pointer state that the host set for this frame, works out presses and releases,
/// hit-tests the scene and sends the events. Reading the device stays with the host, so tests inject input.
/// </summary>
public sealed class InputSystem
{
    private readonly SceneTree _tree;
    private Vector2 _position;
    private bool _held, _wasHeld;
    private float _scroll;
    private readonly HashSet<string> _keysThisFrame = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _pendingKeys = new(StringComparer.OrdinalIgnoreCase);
    private Node? _pressHit;
    private Vector2 _pressPosition, _lastPosition;
    private bool _dragging;
    private bool _clickCancelled;

    /// <summary>How far (design units) the pointer may travel while another object takes the drag
    /// before the press no longer counts as a click: scrolling a list must not click its rows.</summary>
    public float ClickSlop { get; set; } = 12;

    internal InputSystem(SceneTree tree) { _tree = tree; }

    // ---- what the host writes ----

    public void SetPointer(Vector2 designPosition, bool held)
    {
        _position = designPosition;
        _held = held;
    }

    public void AddScroll(float delta) => _scroll += delta;

    /// <summary>The keys a host presses, by name: what a script may say after "key".</summary>
    public static readonly IReadOnlyList<string> KeyNames =
        ["Escape", "Back", "Space", "B", "M", "Enter", "Up", "Down", "Left", "Right", "F1", "F11", "Alt+Enter"];

    /// <summary>Queues a key press for the next frame ("Escape", "Back", ...).</summary>
    public void PressKey(string name)
    {
        lock (_pendingKeys) _pendingKeys.Add(name);
        KeyQueued?.Invoke(name);
    }

    /// <summary>Heard for every key queued (a recorder listens).</summary>
    public event Action<string>? KeyQueued;

    // ---- what the game reads ----

    public Vector2 PointerPosition => _position;
    public bool PointerHeld => _held;
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    public bool KeyPressed(string name) => _keysThisFrame.Contains(name);
    /// <summary>The device's back key; Escape on the desktop.</summary>
    public bool BackPressed => KeyPressed("Escape") || KeyPressed("Back");

    /// <summary>Heard when the back key is pressed and no <see cref="IBackHandler"/> in the scene took it.</summary>
    public event Action? BackKey;

    internal void OnNodeDestroyed(Node node)
    {
        if (_pressHit != null && (_pressHit == node || IsAncestor(node, _pressHit))) _pressHit = null;
    }

    internal void ProcessFrame()
    {
        _keysThisFrame.Clear();
        lock (_pendingKeys) { foreach (var k in _pendingKeys) _keysThisFrame.Add(k); _pendingKeys.Clear(); }
        PointerDownThisFrame = _held && !_wasHeld;
        PointerUpThisFrame = !_held && _wasHeld;
        _wasHeld = _held;

        if (BackPressed)
        {
            // What is on top takes the key; then the rest of the frame (panels that poll it) sees no press.
            if (OfferBack(_tree.Root)) { _keysThisFrame.Remove("Escape"); _keysThisFrame.Remove("Back"); }
            else BackKey?.Invoke();
        }

        if (_scroll != 0)
        {
            var hit = HitTest(_position);
            var h = hit == null ? null : FindHandler<IScrollHandler>(hit);
            h?.OnScroll(_scroll);
            _scroll = 0;
        }

        if (PointerDownThisFrame)
        {
            _pressHit = HitTest(_position);
            _pressPosition = _position;
            _lastPosition = _position;
            _dragging = false;
            _clickCancelled = false;
            if (_pressHit != null)
                FindHandler<IPointerDownHandler>(_pressHit)?.OnPointerDown(Event());
        }
        else if (_held && _pressHit != null && _position != _lastPosition)
        {
            var ev = new PointerEvent { Position = _position, PressPosition = _pressPosition, Delta = _position - _lastPosition, PressTarget = _pressHit };
            _lastPosition = _position;
            if (!_dragging)
            {
                _dragging = true;
                FindHandler<IBeginDragHandler>(_pressHit)?.OnBeginDrag(ev);
            }
            if (_pressHit != null) FindHandler<IDragHandler>(_pressHit)?.OnDrag(ev);
            if (!_clickCancelled && _pressHit != null && Vector2.Distance(_position, _pressPosition) > ClickSlop
                && HandlerNode<IDragHandler>(_pressHit) is { } dragNode && dragNode != HandlerNode<IPointerClickHandler>(_pressHit))
                _clickCancelled = true;
        }

        if (PointerUpThisFrame && _pressHit != null)
        {
            var press = _pressHit;
            _pressHit = null;
            var ev = Event(press);
            FindHandler<IPointerUpHandler>(press)?.OnPointerUp(ev);
            if (_dragging) FindHandler<IEndDragHandler>(press)?.OnEndDrag(ev);
            var releaseHit = HitTest(_position);
            var clickNode = HandlerNode<IPointerClickHandler>(press);
            if (!_clickCancelled && clickNode != null && releaseHit != null && (releaseHit == clickNode || IsAncestor(clickNode, releaseHit)))
                FindHandler<IPointerClickHandler>(clickNode)?.OnPointerClick(ev);
        }
    }

    /// <summary>Offers the back key from the top of the draw order down: children last to first, then the object itself.</summary>
    private static bool OfferBack(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return false;
        for (int i = node.ChildCount - 1; i >= 0; i--)
            if (i < node.ChildCount && OfferBack(node.GetChild(i))) return true;
        foreach (var c in node.Components)
            if (c is IBackHandler h && !c.IsDestroyed && h.OnBack()) return true;
        return false;
    }

    private PointerEvent Event(Node? press = null) =>
        new() { Position = _position, PressPosition = _pressPosition, PressTarget = press ?? _pressHit };

    private static Node? HandlerNode<T>(Node node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (!n.ActiveInHierarchy) return null;
            var components = n.Components;
            for (int i = 0; i < components.Count; i++) if (components[i] is T && !components[i].IsDestroyed) return n;
        }
        return null;
    }

    private static bool IsAncestor(Node ancestor, Node node)
    {
        for (var p = node.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>The handler on the nearest object (itself or an ancestor) that has one; with several on that object, a fan-out to all of them.</summary>
    private T? FindHandler<T>(Node node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (!n.ActiveInHierarchy) return null;
            T? first = null;
            int count = 0;
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].IsDestroyed) { first ??= t; count++; }
            if (count == 1) return first;
            if (count > 1) return _fan.Over(n) as T;
        }
        return null;
    }

    private readonly Fan _fan = new();

    /// <summary>
    /// Hands an event to every live handler of its kind on one object, in the order they were added.
    /// One reused object: events are sent one at a time, each before the next is looked up.
    /// </summary>
    private sealed class Fan : IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        private readonly List<Component> _all = new();

        public Fan Over(Node n)
        {
            _all.Clear();
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
                if (!components[i].IsDestroyed) _all.Add(components[i]);
            return this;
        }

        private enum Kind { Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll }

        private void Each(Kind kind, in PointerEvent e, float delta = 0)
        {
            // A copy: a handler that sends another event (and so re-aims this fan) does not change who hears this one.
            int count = _all.Count;
            var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, count));
            try
            {
                _all.CopyTo(copy);
                for (int i = 0; i < count; i++)
                {
                    switch (kind)
                    {
                        case Kind.Down: (copy[i] as IPointerDownHandler)?.OnPointerDown(e); break;
                        case Kind.Up: (copy[i] as IPointerUpHandler)?.OnPointerUp(e); break;
                        case Kind.Click: (copy[i] as IPointerClickHandler)?.OnPointerClick(e); break;
                        case Kind.BeginDrag: (copy[i] as IBeginDragHandler)?.OnBeginDrag(e); break;
                        case Kind.Drag: (copy[i] as IDragHandler)?.OnDrag(e); break;
                        case Kind.EndDrag: (copy[i] as IEndDragHandler)?.OnEndDrag(e); break;
                        case Kind.Scroll: (copy[i] as IScrollHandler)?.OnScroll(delta); break;
                    }
                }
            }
            finally
            {
                Array.Clear(copy, 0, count);
                System.Buffers.ArrayPool<Component>.Shared.Return(copy);
            }
        }

        public void OnPointerDown(PointerEvent e) => Each(Kind.Down, e);
        public void OnPointerUp(PointerEvent e) => Each(Kind.Up, e);
        public void OnPointerClick(PointerEvent e) => Each(Kind.Click, e);
        public void OnBeginDrag(PointerEvent e) => Each(Kind.BeginDrag, e);
        public void OnDrag(PointerEvent e) => Each(Kind.Drag, e);
        public void OnEndDrag(PointerEvent e) => Each(Kind.EndDrag, e);
        public void OnScroll(float delta) => Each(Kind.Scroll, default, delta);
    }

    /// <summary>The topmost raycast target under the point: the last one in draw order.</summary>
    public Node? HitTest(Vector2 point)
    {
        Node? best = null;
        Visit(_tree.Root, point, ref best);
        return best;
    }

    private static void Visit(Node node, Vector2 point, ref Node? best)
    {
        if (!node.ActiveSelf) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IRaycastTarget { RaycastTarget: true } && node.ContainsWorldPoint(point))
            {
                best = node;
                break;
            }
        }
        if (node.ClipChildren && !node.ContainsWorldPoint(point)) return;
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i), point, ref best);
    }
}
