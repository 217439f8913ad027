/*
 * Exercises the widget classes: coloured text, colour parsing, buttons, sliders, layouts,
 * scrolling and named animations. Text and colour tests work on plain values, while the others
 * hang nodes under the root of a fresh host from Kit.Host(). A layout is applied by a direct
 * Arrange(), whereas scrolling and animation move on through Frame() and Advance(). Positions are
 * relative to the parent's centre with Y growing downwards, so a parent's top edge lies at minus
 * half its height.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.Widgets;

namespace Engine.Tests;

public class WidgetTests
{
    private static readonly Color4 Red = new(255, 0, 0), Gold = new(255, 204, 0);

    /// <summary>
    /// A row holds the markup, the text without tags and the expected runs; a null colour means
    /// that no colour applies. Colours nest: after the red 币 closes, 多 is gold again. An unknown
    /// colour name inherits the enclosing colour but still takes its own closing tag, so b stays
    /// gold and c is null. A stray or non-colour tag is dropped yet still ends a run, while an
    /// empty or unfinished colour tag stays as text.
    /// </summary>
    public static TheoryData<string, string, (string, Color4?)[]> Markup => new()
    {
        { "plain", "plain", new (string, Color4?)[] { ("plain", null) } },
        { "<color='red'>5.00元</color>到账", "5.00元到账", new (string, Color4?)[] { ("5.00元", Red), ("到账", null) } },
        { "<color=#ffcc00>金<color=red>币</color>多</color>", "金币多", new (string, Color4?)[] { ("金", Gold), ("币", Red), ("多", Gold) } },
        { "<color=#ffcc00>a<color=nonsense>b</color></color>c", "abc", new (string, Color4?)[] { ("a", Gold), ("b", Gold), ("c", null) } },
        { "<COLOR=\"red\">x", "x", new (string, Color4?)[] { ("x", Red) } },
        { "a</color>b", "ab", new (string, Color4?)[] { ("a", null), ("b", null) } },
        { "<b>粗</b><size=40>大</size>", "粗大", new (string, Color4?)[] { ("粗", null), ("大", null) } },
        { "<color=>a<color=red", "<color=>a<color=red", new (string, Color4?)[] { ("<color=>a<color=red", null) } },
        { "1<2<color=#f00>3>4</color>", "1<23>4", new (string, Color4?)[] { ("1<2", null), ("3>4", Red) } },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Colour_markup_splits_a_text_into_coloured_runs(string content, string plain, (string, Color4?)[] runs)
    {
        var text = new Text { Content = content };
        Assert.Equal(plain, text.Plain);
        Assert.Equal(plain, Text.Strip(content));
        Assert.Equal(runs, text.Runs.Select(r => (r.Text, r.Color)));
    }

    [Fact]
    public void Changing_the_content_reparses_it()
    {
        var text = new Text { Content = "<color=red>1</color>" };
        Assert.Equal("1", text.Plain);
        text.Content = "2";
        Assert.Equal("2", text.Plain);
        text.Content = null!;
        Assert.Equal("", text.Plain);
    }

    [Fact]
    public void An_equal_content_keeps_the_string_and_runs_so_nothing_is_laid_out_again()
    {
        var text = new Text { Content = "<color=red>12</color>万" };
        var (content, runs) = (text.Content, text.Runs);
        text.Content = string.Concat("<color=red>1", "2</color>万"); // equal, not the same string
        // Same compares references: a setter that parsed equal text again would yield equal runs
        // in a new object and fail here.
        Assert.Same(content, text.Content);
        Assert.Same(runs, text.Runs);
    }

    [Fact]
    public void A_huge_content_is_cut_before_layout()
    {
        var huge = new string('9', 2_000_000);
        var text = new Text { Content = huge };
        Assert.Equal(Text.MaxChars + 1, text.Content.Length);
        Assert.EndsWith("…", text.Plain);
        // The emoji takes two UTF-16 units, so this string is MaxChars + 1 long and a cut at
        // MaxChars would fall between them. Both units go, leaving MaxChars - 1 nines before the
        // ellipsis.
        text.Content = new string('9', Text.MaxChars - 1) + "🍉"; // never splits a character in two
        Assert.Equal(new string('9', Text.MaxChars - 1) + "…", text.Content);
    }

    [Theory]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("'Yellow'", 255, 235, 4, 255)]
    [InlineData("#fff", 255, 255, 255, 255)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData(" #00ff00 ", 0, 255, 0, 255)]
    public void Colours_parse_from_names_and_hex(string s, int r, int g, int b, int a)
    {
        // Quotes and outer spaces are ignored, and a name matches despite its capital. Three
        // digits are doubled, so #fff gives ff, ff, ff; the fourth pair of an eight-digit value is
        // alpha, which is otherwise 255.
        Assert.True(Color4.TryParse(s, out var c));
        Assert.Equal(new Color4((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    /// <summary>
    /// The reasons differ: too few digits, the right length but not hex, a known name with more
    /// letters after it, and nothing at all.
    /// </summary>
    [Theory]
    [InlineData("#12")]
    [InlineData("#ggg")]
    [InlineData("reddish")]
    [InlineData("")]
    public void Bad_colours_are_refused(string s) => Assert.False(Color4.TryParse(s, out _));

    [Fact]
    public void Button_listeners_add_remove_and_survive_a_throwing_one()
    {
        using var logs = new LogCapture();
        var host = Kit.Host();
        var b = host.Tree.Root.AddButton("b", 100, 100);
        var log = new List<string>();
        Action one = () => log.Add("one");
        b.AddListener(one);
        b.AddListener(() => throw new InvalidOperationException("boom-listener"));
        b.AddListener(() => log.Add("three"));

        // Listeners run in the order added. The second one's exception goes to the log and not to
        // the caller, so the third still runs.
        b.Click();
        Assert.Equal(new[] { "one", "three" }, log);
        Assert.True(logs.Has("boom-listener"));

        b.RemoveListener(one);
        Assert.Equal(2, b.ListenerCount);
        b.RemoveAllListeners();
        b.Click();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Listeners_changed_during_a_click_count_from_the_next_one_and_a_repeated_click_allocates_nothing()
    {
        var host = Kit.Host();
        var b = host.Tree.Root.AddButton("b", 100, 100);
        var log = new List<string>(16); // room for the measured clicks' entries
        Action second = () => log.Add("second"), third = () => log.Add("third");
        bool changed = false;
        b.AddListener(() =>
        {
            log.Add("first");
            // The listeners are edited in the first click only; otherwise each later click would
            // add third once more.
            if (changed) return;
            changed = true;
            b.RemoveListener(second);
            b.AddListener(third);
        });
        b.AddListener(second);

        b.Click(); // the listeners as they were when it began
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        b.Click();
        Assert.Equal(new[] { "first", "third" }, log);
        log.Clear();
        b.RemoveListener(third);
        b.Click();
        Assert.Equal(new[] { "first" }, log);

        // The least of up to three stretches counts, so a one-off allocation does not fail the
        // test: 400 bytes and then 0 gives 0 and ends the loop. A stretch logs ten entries, which
        // fit the list's 16, and Clear keeps that capacity.
        long least = long.MaxValue;
        for (int stretch = 0; stretch < 3 && least > 0; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) b.Click();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            log.Clear();
        }
        Assert.True(least == 0, $"ten clicks allocated {least} bytes");
    }

    [Fact]
    public void Slider_clamps_its_value_and_drives_its_fill()
    {
        var host = Kit.Host();
        var fill = host.Tree.Root.Add("fill").AddComponent<Image>();
        var slider = host.Tree.Root.Add("bar").AddComponent(new Slider { MinValue = 0, MaxValue = 10, Fill = fill });
        // (2.5 - 0) / (10 - 0) = 0.25, and the slider also makes the image a filled one.
        slider.Value = 2.5f;
        Assert.Equal(ImageType.Filled, fill.Type);
        Assert.Equal(0.25f, fill.FillAmount);
        slider.Value = 99;
        Assert.Equal(10, slider.Value);
        Assert.Equal(1, fill.FillAmount);
        // The image limits its own amount, without the slider.
        fill.FillAmount = -3;
        Assert.Equal(0, fill.FillAmount);
    }

    [Fact]
    public void Vertical_layout_stacks_active_children_from_the_top_and_fits_its_height()
    {
        var host = Kit.Host();
        var list = host.Tree.Root.Add("list", 375, 600, 500, 0);
        var layout = list.AddComponent(new VerticalLayout { Spacing = 10, PaddingTop = 5, PaddingBottom = 5 });
        list.Add("a", 0, 0, 500, 100);
        // Its 999 would show in the height if inactive children were counted.
        list.Add("gone", 0, 0, 500, 999).SetActive(false);
        var b = list.Add("b", 0, 0, 500, 50);
        // Doubles the height the layout sees: 50 * 2 = 100.
        b.LocalScale = new Vector3(1, 2, 1);

        layout.Arrange();

        Assert.Equal(220, list.Size.Y);                    // 5 + 100 + 10 + 100 + 5
        // The list is 220 high, so its top edge is at -110. A child is placed by its centre: a
        // lands at -55 and b, using half its scaled height, at 55.
        Assert.Equal(-110 + 5 + 50, list.Find("a")!.LocalPosition.Y);
        Assert.Equal(-110 + 5 + 100 + 10 + 50, b.LocalPosition.Y);
    }

    [Fact]
    public void Grid_layout_fills_rows_from_the_top_left()
    {
        var host = Kit.Host();
        var grid = host.Tree.Root.Add("grid", 375, 600, 700, 400);
        var layout = grid.AddComponent(new GridLayout { CellSize = new Vector2(100, 100), Spacing = new Vector2(10, 20), Columns = 3 });
        var cells = Enumerable.Range(0, 4).Select(i => grid.Add("c" + i)).ToList();
        layout.Arrange();
        // A row is 3 * 100 + 2 * 10 = 320 wide and centred, so the first cell is at -160 + 50 =
        // -110. Rows start at the top, -200 + 50 = -150, and the next is 100 + 20 lower. The lone
        // fourth cell keeps to the left column.
        Assert.Equal(new Vector3(-110, -150, 0), cells[0].LocalPosition);
        Assert.Equal(new Vector3(110, -150, 0), cells[2].LocalPosition);
        Assert.Equal(new Vector3(-110, -30, 0), cells[3].LocalPosition);
    }

    [Fact]
    public void Scroll_view_clamps_its_offset_and_its_bar_shows_only_after_a_move()
    {
        var host = Kit.Host();
        var view = host.Tree.Root.Add("records", 375, 600, 600, 400);
        var scroll = view.AddComponent(new ScrollView { ScrollbarShowSeconds = 1 });
        scroll.Content = view.Add("content", 0, 0, 600, 1000);
        scroll.Scrollbar = view.Add("bar", 0, 0, 8, 0);
        host.Frame();
        Assert.False(scroll.Scrollbar.ActiveSelf);
        Assert.Equal(300, scroll.Content.LocalPosition.Y);  // content top at the view's top

        // The furthest offset is 1000 - 400 = 600, and scrolling moves the content up from 300 to
        // -300.
        scroll.ScrollTo(10_000);
        host.Frame();
        Assert.Equal(600, scroll.Offset);
        Assert.Equal(-300, scroll.Content.LocalPosition.Y);
        Assert.True(scroll.Scrollbar.ActiveSelf);
        Assert.Equal(160, scroll.Scrollbar.Size.Y);         // 400 * 400 / 1000

        host.Advance(1.25);
        Assert.False(scroll.Scrollbar.ActiveSelf);

        // The offset is read without a frame between, so ScrollTo itself does the clamping.
        scroll.ScrollTo(-5);
        Assert.Equal(0, scroll.Offset);
        scroll.Content.Size = new Vector2(600, 300);        // shorter than the view: nothing to scroll
        scroll.ScrollTo(50);
        host.Frame();
        Assert.Equal(0, scroll.Offset);
        Assert.False(scroll.Scrollbar.ActiveSelf);
    }

    [Fact]
    public void Named_animations_play_and_a_replay_finishes_the_earlier_run()
    {
        var host = Kit.Host();
        var n = host.Tree.Root.Add("rabbit");
        // The function runs at each Play, so its target is taken from where the node is at that
        // moment.
        var anims = n.AddComponent<Animations>().Add("hop", node => node.DoLocalMoveY(node.LocalPosition.Y - 50, 1));
        host.Frame();

        Assert.False(anims.Play("fly"));
        Assert.True(anims.Play("hop"));
        host.Advance(0.5);
        Assert.True(anims.IsPlaying("hop"));
        Assert.True(anims.Play("hop"));                   // the first hop lands at -50, the second starts there
        host.Advance(1);
        Assert.Equal(-100, n.LocalPosition.Y, 3);
        Assert.False(anims.IsPlaying("hop"));
        // The refused fly counts neither as last played nor in the total.
        Assert.Equal(("hop", 2), (anims.LastPlayed, anims.PlayCount));
    }
}
