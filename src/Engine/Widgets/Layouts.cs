/*
 * Positions a node's active children on every Update, or at once when Arrange is called directly,
 * as LayoutSettle does. Positions are child centres measured from the node's own centre, with y
 * growing downwards, so the top edge lies at minus half the height. Both layouts therefore resize
 * the node first, when FitHeight is set, and derive the top edge afterwards. Both write positions
 * through VerticalLayout.Place.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>Stacks active children from the top down; optionally grows its own height to fit them.</summary>
public sealed class VerticalLayout : Component
{
    public float Spacing { get; set; } = 10;
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public bool FitHeight { get; set; } = true;

    public void Arrange()
    {
        float y = PaddingTop;
        int count = 0;
        float heights = 0;
        foreach (var k in Node.Children)
        {
            if (!k.ActiveSelf) continue;
            count++;
            heights += k.Size.Y * k.LocalScale.Y;
        }
        // Spacing counts only the gaps between children. Two children 40 high with spacing 10 and
        // no padding give 90, so the top edge is -45 and the centres land at -25 and 25.
        float total = PaddingTop + PaddingBottom + heights + Spacing * Math.Max(0, count - 1);
        if (FitHeight) Node.Size = new Vector2(Node.Size.X, total);
        float top = -Node.Size.Y / 2;
        foreach (var k in Node.Children)
        {
            if (!k.ActiveSelf) continue;
            float h = k.Size.Y * k.LocalScale.Y;
            Place(k, new Vector3(k.LocalPosition.X, top + y + h / 2, k.LocalPosition.Z));
            y += h + Spacing;
        }
    }

    protected internal override void Update() => Arrange();

    // Unchanged places are not written, so a laid-out subtree keeps its cached world transforms.
    internal static void Place(Node k, Vector3 p)
    {
        // The comparison is exact, so even a tiny difference is written.
        if (k.LocalPosition != p) k.LocalPosition = p;
    }
}

/// <summary>Places active children in a grid of fixed cells, row by row from the top left.</summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(150, 150);
    public Vector2 Spacing { get; set; } = new(10, 10);
    public int Columns { get; set; } = 4;
    public float PaddingTop { get; set; }
    public bool FitHeight { get; set; }

    /// <summary>
    /// Cells ignore the children's own size and scale. The grid is centred across the node whatever
    /// its width, and a short last row still fills from the left.
    /// </summary>
    public void Arrange()
    {
        int count = 0;
        foreach (var k in Node.Children) if (k.ActiveSelf) count++;
        int cols = Math.Max(1, Columns);
        // Integer division rounded up: 5 children in 4 columns give (5 + 3) / 4 = 2 rows, and no
        // children give 0.
        int rows = (count + cols - 1) / cols;
        float gridW = cols * CellSize.X + (cols - 1) * Spacing.X;
        if (FitHeight) Node.Size = new Vector2(Node.Size.X, PaddingTop + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        float left = -gridW / 2, top = -Node.Size.Y / 2 + PaddingTop;
        int i = 0;
        foreach (var k in Node.Children)
        {
            if (!k.ActiveSelf) continue;
            int r = i / cols, c = i % cols;
            VerticalLayout.Place(k, new Vector3(left + c * (CellSize.X + Spacing.X) + CellSize.X / 2,
                top + r * (CellSize.Y + Spacing.Y) + CellSize.Y / 2, k.LocalPosition.Z));
            i++;
        }
    }

    protected internal override void Update() => Arrange();
}
