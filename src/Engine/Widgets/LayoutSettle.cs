using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Lays out a changed list and every list and scroll view above it at once. Left to the frame loop,
/// nested lists settle one level a frame, and what lies under the pointer moves meanwhile.
/// </summary>
public static class LayoutSettle
{
    public static void Up(Node from)
    {
        for (var n = from; n != null; n = n.Parent)
        {
            n.GetComponent<VerticalLayout>()?.Arrange();
            n.GetComponent<GridLayout>()?.Arrange();
            if (n.GetComponent<ScrollView>() is { } view) view.ScrollTo(view.Offset);
        }
    }
}
