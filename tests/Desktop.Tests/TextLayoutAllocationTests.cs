/*
 * Checks the text layouter in two ways: that laying out changed content allocates nothing after a
 * warm-up, and that line breaking loses no characters. Both tests build a Text on a bare node
 * through Label, set its Content, let a TextLayouter fill a TextLayout, then compare the layout's
 * segments with the text's Plain form. The allocation test depends on order: the same layouter,
 * layout and text must first go through the contents unmeasured, or their first-use buffers would
 * be counted.
 */
using Engine.Assets;
using Engine.MonoGame.Text;
using Engine.Scene;
using Engine.Widgets;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// Laying a text out again when its content changes allocates nothing once its glyphs and sizes are
/// known: counters change every second and draw every frame, so any garbage here is garbage per tick.
/// </summary>
public sealed class TextLayoutAllocationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each one starts with an unused
    /// font library and needs its own warm-up.
    /// </summary>
    private readonly FontLibrary _fonts = new(new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")));

    public void Dispose() => _fonts.Dispose();

    private static Text Label(float w, float h, bool wrap = false, bool shrink = true)
    {
        var node = new Node("Label") { Size = new System.Numerics.Vector2(w, h) };
        return node.AddComponent(new Text { FontSize = 28, Wrap = wrap, ShrinkToFit = shrink });
    }

    /// <summary>
    /// Contents within a case differ in length or glyphs, so a flip is a real change. In the
    /// 60-wide case the long "+203120" and the short "+3" call for different font sizes, and the
    /// warm-up has to meet both.
    /// </summary>
    public static TheoryData<string, float, float, bool, string[]> Cases => new()
    {
        // name, width, height, wrap, contents flipped between
        { "counter", 200, 50, false, ["12.3 K", "12.4 K", "999999", "7"] },
        { "counter that shrinks", 60, 40, false, ["+203120", "+3", "4.7 G"] },
        { "coloured", 400, 50, false, ["恭喜<color=#ff0000>蓝莓</color>成功", "恭喜<color=#ff0000>桑葚</color>成功"] },
        { "two lines", 300, 120, false, ["剩余 12 秒\n再来一次", "剩余 11 秒\n再来一次"] },
        { "wrapped", 240, 200, true, ["棋盘上的每个水果每秒都在产出金币 12 个", "棋盘上的每个水果每秒都在产出金币 13 个"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Changing_content_lays_out_without_allocating(string name, float w, float h, bool wrap, string[] contents)
    {
        var layouter = new TextLayouter(_fonts);
        var layout = new TextLayout();
        var text = Label(w, h, wrap);
        // First round: fonts, glyph metrics and the layout's buffers come into being.
        for (int round = 0; round < 2; round++)
            foreach (var c in contents) { text.Content = c; _ = text.Runs; layouter.Build(layout, text, 1); }

        // Counts this thread only, so tests running in parallel cannot disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 3; round++)
            foreach (var c in contents)
            {
                text.Content = c;
                // Reading Runs here puts the cost of deriving them from the new content inside the
                // measured stretch.
                _ = text.Runs;
                layouter.Build(layout, text, 1);
            }
        // Taken before the assertion, because building its message allocates too. With four
        // contents the measured loop makes 3 * 4 = 12 layouts.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{name}: {bytes} bytes for {3 * contents.Length} layouts");

        // The reused buffers still hold the last content, whole and in order.
        var drawn = string.Concat(layout.Segments.ToArray().Select(s => s.Text));
        Assert.Equal(Squeeze(text.Plain), Squeeze(drawn));
    }

    /// <summary>
    /// Drops whitespace from both sides of a comparison, since a line break in Plain need not
    /// appear in any segment.
    /// </summary>
    private static string Squeeze(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));

    [Theory]
    [InlineData("剩余 12 秒\n再来一次", 300, false, 2)]
    [InlineData("棋盘上的每个水果每秒都在产出金币，等级越高产得越多。", 240, true, 3)]
    [InlineData("<color=#ff0000>红包</color>余额满 0.3 元就可以提现到微信", 200, true, 2)]
    public void Lines_break_where_they_must_and_keep_every_character(string content, float width, bool wrap, int minLines)
    {
        var layout = new TextLayout();
        // Shrinking is off, so a text too wide for its box has to break instead of getting
        // smaller.
        var text = Label(width, 400, wrap, shrink: false);
        text.Content = content;
        new TextLayouter(_fonts).Build(layout, text, 1);
        var segments = layout.Segments.ToArray();
        // Segments sharing a Y form one line, so a coloured piece beside plain text does not count
        // as a line of its own.
        var lines = segments.GroupBy(s => s.Y).ToList();
        Assert.True(lines.Count >= minLines, $"{lines.Count} lines");
        // The lower bound rules out an empty layout; the extra half unit leaves room for rounding.
        Assert.InRange(layout.Right - layout.Left, 1, width + 0.5f);
        Assert.Equal(Squeeze(text.Plain), Squeeze(string.Concat(segments.Select(s => s.Text))));
        Assert.Contains(segments, s => s.Color == null);
        // A null Color marks text outside a colour tag, so coloured segments may appear only when
        // the content has a tag.
        Assert.Equal(content.Contains("<color"), segments.Any(s => s.Color != null));
    }
}
