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

    internal InputSystem(SceneTree tree) { _tree = tree; }

    // ---- what the host writes ----

    public void SetPointer(Vector2 designPosition, bool held)
    {
        _position = designPosition;
        _held = held;
    }

    public void AddScroll(float delta) => _scroll += delta;

    /// <summary>Queues a key press for the next frame ("Escape", "Back", ...).</summary>
    public void PressKey(string name) { lock (_pendingKeys) _pendingKeys.Add(name); }

    // ---- what the game reads ----

    public Vector2 PointerPosition => _position;
    public bool PointerHeld => _held;
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    public bool KeyPressed(string name) => _keysThisFrame.Contains(name);
    /// <summary>The device's back key; Escape on the desktop.</summary>
    public bool BackPressed => KeyPressed("Escape") || KeyPressed("Back");

    /// <summary>Listeners of the back key, newest first (a page that opens over another takes the key).</summary>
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

        if (BackPressed) BackKey?.Invoke();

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
        }

        if (PointerUpThisFrame && _pressHit != null)
        {
            var press = _pressHit;
            _pressHit = null;
            var ev = Event(press);
            FindHandler<IPointerUpHandler>(press)?.OnPointerUp(ev);
            if (_dragging) FindHandler<IEndDragHandler>(press)?.OnEndDrag(ev);
            var releaseHit = HitTest(_position);
            var clicker = FindHandler<IPointerClickHandler>(press);
            if (clicker != null && releaseHit != null && (releaseHit == ((Component)clicker).Node || IsAncestor(((Component)clicker).Node, releaseHit)))
                clicker.OnPointerClick(ev);
        }
    }

    private PointerEvent Event(Node? press = null) =>
        new() { Position = _position, PressPosition = _pressPosition, PressTarget = press ?? _pressHit };

    private static bool IsAncestor(Node ancestor, Node node)
    {
        for (var p = node.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private static T? FindHandler<T>(Node node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (!n.ActiveInHierarchy) return null;
            foreach (var c in n.Components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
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
        foreach (var c in node.Components)
        {
            if (c is IRaycastTarget { RaycastTarget: true } && node.ContainsWorldPoint(point))
            {
                best = node;
                break;
            }
        }
        if (node.ClipChildren && !node.ContainsWorldPoint(point)) return;
        foreach (var child in node.Children) Visit(child, point, ref best);
    }
}
