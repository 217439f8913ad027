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
        var kids = Node.Children.Where(c => c.ActiveSelf).ToList();
        float total = PaddingTop + PaddingBottom + kids.Sum(k => k.Size.Y * k.LocalScale.Y) + Spacing * Math.Max(0, kids.Count - 1);
        if (FitHeight) Node.Size = new Vector2(Node.Size.X, total);
        float top = -Node.Size.Y / 2;
        foreach (var k in kids)
        {
            float h = k.Size.Y * k.LocalScale.Y;
            k.LocalPosition = new Vector3(k.LocalPosition.X, top + y + h / 2, k.LocalPosition.Z);
            y += h + Spacing;
        }
    }

    protected internal override void Update() => Arrange();
}

/// <summary>Places active children in a grid of fixed cells, row by row from the top left.</summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(150, 150);
    public Vector2 Spacing { get; set; } = new(10, 10);
    public int Columns { get; set; } = 4;
    public float PaddingTop { get; set; }
    public bool FitHeight { get; set; }

    public void Arrange()
    {
        var kids = Node.Children.Where(c => c.ActiveSelf).ToList();
        int cols = Math.Max(1, Columns);
        int rows = (kids.Count + cols - 1) / cols;
        float gridW = cols * CellSize.X + (cols - 1) * Spacing.X;
        if (FitHeight) Node.Size = new Vector2(Node.Size.X, PaddingTop + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        float left = -gridW / 2, top = -Node.Size.Y / 2 + PaddingTop;
        for (int i = 0; i < kids.Count; i++)
        {
            int r = i / cols, c = i % cols;
            kids[i].LocalPosition = new Vector3(left + c * (CellSize.X + Spacing.X) + CellSize.X / 2,
                top + r * (CellSize.Y + Spacing.Y) + CellSize.Y / 2, kids[i].LocalPosition.Z);
        }
    }

    protected internal override void Update() => Arrange();
}
