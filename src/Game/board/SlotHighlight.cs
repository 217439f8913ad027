namespace Script.Game.UI;

/// <summary>A rounded glow and frame laid over one slot: the keys' cursor, or where a dragged fruit would land.</summary>
public sealed class SlotHighlight : Component
{
    public Image gmFill = null!;
    public readonly List<Image> gmEdges = new();
    private Color4 _color;

    public Color4 Color => _color;

    public void Tint(Color4 color)
    {
        if (color == _color) return;
        _color = color;
        gmFill.Color = color.WithAlpha(0.28f);
        foreach (var e in gmEdges) e.Color = color;
    }

    /// <summary>Shown over a slot (by its world position), or hidden with null.</summary>
    public void Over(Node? slot)
    {
        bool show = slot != null;
        if (Node.ActiveSelf != show) Node.SetActive(show);
        if (slot != null) Node.WorldPosition = slot.WorldPosition;
    }
}
