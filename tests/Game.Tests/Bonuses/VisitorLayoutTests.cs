/*
 * Measures the laid-out rectangles of the visitors, their labels and the turtle's dialog in a
 * headless game, in design units with y growing downwards. Label sizes are scaled to the default
 * window, and pictures are compared with the window's width, the slots' area and the pills above
 * the board. The tests read positions from the scene, so moving a node there can break them
 * without any code change.
 */
using Engine.Scene;
using Engine.Widgets;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Bonuses;

/// <summary>Where the visitors stand and how large their labels are, as a player sees them at the default window.</summary>
public sealed class VisitorLayoutTests : IDisposable
{
    /// <summary>The default window is at most 900 pixels high; the design is 1334 units high.</summary>
    private const float DefaultScale = 900f / 1334f;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own game and may move
    /// nodes freely.
    /// </summary>
    private readonly HeadlessGame _g = new HeadlessGame(seed: s => s.SetInt("_guide_1", 1)).UntilHome();

    public void Dispose() => _g.Dispose();

    [Theory]
    [InlineData("gmButtonRedEnvelopeBubbles1/Tag/Text")]
    [InlineData("gmButtonRedEnvelopeBubbles2/Tag/Text")]
    [InlineData("TreasureChest/Tag/Text")]
    [InlineData("Rabbit/Tag/Text")]
    [InlineData("Turtle/Tag/Text")]
    public void Visitor_labels_are_at_least_15_pixels_high_at_the_default_window_and_fit_their_tag(string path)
    {
        var node = _g.Host.Find(path);
        var text = node.GetComponent<Text>()!;
        // The scale is about 0.675, so size 22 gives 14.8 pixels and fails, while size 23 gives
        // 15.5.
        Assert.True(text.FontSize * DefaultScale >= 15, $"{path}: {text.FontSize * DefaultScale:F1} px");
        // Room for the text at its size, so it is not shrunk to fit: a Chinese glyph is under 0.75 of the size wide.
        Assert.True(node.Size.Y >= text.FontSize, $"{path}: {node.Size.Y} high for size {text.FontSize}");
        // Four glyphs at size 24 need 4 × 24 × 0.75 = 72 units.
        Assert.True(node.Size.X >= text.Plain.Length * text.FontSize * 0.75f, $"{path}: {node.Size.X} wide");
        var tag = node.Parent!.WorldRect;
        Assert.True(tag.X >= 0 && tag.Right <= SceneTree.DesignWidth, $"{path}: the tag {tag} leaves the window");
    }

    /// <summary>The twelve slots' area, inside the board's wooden frame.</summary>
    private Rect Slots()
    {
        // Spans from the first slot's top left to the last slot's bottom right, which covers the
        // whole grid only while the items run in that order.
        var first = _g.Board.Items[0].WorldRect;
        var last = _g.Board.Items[^1].WorldRect;
        return new Rect(first.X, first.Y, last.Right - first.X, last.Bottom - first.Y);
    }

    [Theory]
    [InlineData("Rabbit")]
    [InlineData("Turtle")]
    [InlineData("TreasureChest")]
    public void A_visitor_stands_inside_the_window_and_off_the_slots(string name)
    {
        // The picture is measured instead of the visitor's node, whose own rectangle may differ
        // from what is drawn.
        var pic = _g.Host.Find(name + "/Picture").WorldRect;
        var slots = Slots();
        Assert.True(pic.X >= 0 && pic.Right <= SceneTree.DesignWidth, $"{name}: {pic} leaves the window");
        Assert.False(pic.Intersects(slots), $"{name}: {pic} covers the slots {slots}");
    }

    /// <summary>
    /// The chest is placed on each waypoint by hand, so no walking time has to pass and none is
    /// skipped.
    /// </summary>
    [Fact]
    public void The_chest_walks_below_the_pills_at_every_waypoint_even_at_the_top_of_its_bob()
    {
        var chest = _g.Home.scriptTreasureChest;
        var pills = new[] { _g.Host.Find("Home/SignBar").WorldRect, _g.Host.Find("Home/gmButtonAllTransfer").WorldRect };
        var picture = _g.Host.Find("TreasureChest/Picture");
        float bob = picture.GetComponent<Script.Game.UI.IdleBob>()!.Amplitude;
        for (int i = 0; i < chest.gmTransformPaths.ChildCount; i++)
        {
            chest.Node.WorldPosition = chest.gmTransformPaths.GetChild(i).WorldPosition;
            var r = picture.WorldRect;
            // Subtracting the amplitude lifts the rectangle to the highest point of the bob, where
            // it comes closest to the pills.
            var raised = new Rect(r.X, r.Y - bob, r.Width, r.Height);
            foreach (var pill in pills)
                Assert.False(raised.Intersects(pill), $"waypoint {i}: the chest {raised} covers {pill}");
            Assert.False(r.Intersects(Slots()), $"waypoint {i}: the chest {r} covers the slots");
        }
    }

    [Fact]
    public void The_turtle_dialog_s_coin_stands_left_of_the_amount_it_goes_with()
    {
        var coin = _g.Host.Find("DialogMrTurtle/Coin").WorldRect;
        var amount = _g.Host.Find("DialogMrTurtle/gmTextRewardValue");
        // Left alignment makes the text begin at its rectangle's left edge, which is what the next
        // check compares with the coin.
        Assert.Equal(HAlign.Left, amount.GetComponent<Text>()!.HAlign);
        Assert.True(coin.Right <= amount.WorldRect.X, $"the coin {coin} covers the amount starting at {amount.WorldRect.X}");
    }
}
