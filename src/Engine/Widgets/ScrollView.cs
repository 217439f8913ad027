/*
 * Keeps a scroll offset between 0, the top of the content, and MaxOffset, its bottom, and turns it
 * into the content's position. Drag, wheel and direct calls go through ScrollTo, which also
 * records the time that keeps the scrollbar visible. Update clamps and places again each time,
 * because the content or the view may have changed size.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// A vertical scroll view: the node clips its content child, drags and the wheel move it,
/// and the scrollbar shows only while there is something to scroll and the view moved lately.
/// </summary>
public sealed class ScrollView : Component, IRaycastTarget, IDragHandler, IScrollHandler
{
    private float _offset;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, which hides the scrollbar until the first
    /// ScrollTo.
    /// </summary>
    private double _lastMoved = double.NegativeInfinity;

    public Node? Content { get; set; }
    public Node? Scrollbar { get; set; }
    public bool RaycastTarget => true;
    public float ScrollbarShowSeconds { get; set; } = 1.2f;
    public float Offset => _offset;
    public float MaxOffset => Content == null ? 0 : Math.Max(0, Content.Size.Y - Node.Size.Y);

    protected internal override void Awake() => Node.ClipChildren = true;

    public void ScrollTo(float offset)
    {
        _offset = Math.Clamp(offset, 0, MaxOffset);
        _lastMoved = Node.Tree?.Time ?? 0;
        Place();
    }

    public void ScrollToTop() => ScrollTo(0);

    /// <summary>
    /// The offset runs against the pointer: dragging towards larger y lowers it, so the content
    /// follows the drag.
    /// </summary>
    public void OnDrag(PointerEvent e) => ScrollTo(_offset - e.Delta.Y);
    public void OnScroll(float delta) => ScrollTo(_offset - delta * 60);

    private void Place()
    {
        if (Content == null) return;
        // Aligns the top edges at offset 0. A 400 high view with 1000 high content gives 300, and
        // the largest offset, 600, moves the content to -300, where the bottom edges meet.
        float top = -Node.Size.Y / 2 + Content.Size.Y / 2;
        Content.LocalPosition = new Vector3(Content.LocalPosition.X, top - _offset, Content.LocalPosition.Z);
    }

    protected internal override void Update()
    {
        // Clamped here directly, since ScrollTo would renew the time and keep the scrollbar
        // showing.
        _offset = Math.Clamp(_offset, 0, MaxOffset);
        Place();
        if (Scrollbar != null)
        {
            bool show = MaxOffset > 0 && Tree.Time - _lastMoved < ScrollbarShowSeconds;
            if (Scrollbar.ActiveSelf != show) Scrollbar.SetActive(show);
            if (show && Content != null && Content.Size.Y > 0)
            {
                float viewH = Node.Size.Y;
                float barH = Math.Max(40, viewH * viewH / Content.Size.Y);
                Scrollbar.Size = new Vector2(Scrollbar.Size.X, barH);
                float t = MaxOffset > 0 ? _offset / MaxOffset : 0;
                Scrollbar.LocalPosition = new Vector3(Node.Size.X / 2 - Scrollbar.Size.X, -viewH / 2 + barH / 2 + t * (viewH - barH), 0);
            }
        }
    }
}
