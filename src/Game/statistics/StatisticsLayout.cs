/*
 * Builds the statistics page's node tree under the canvas and returns its Statistics component
 * with the text, image and chart fields filled in. Build makes the frame, title and eight tiles
 * through Tile, then two cards through CardNode that BuildLineChart and BuildBarChart fill with
 * pooled blocks. Nothing here reads game data: the texts are placeholders until Statistics.Refresh
 * and the chart views' Show write to them. Positions are centres relative to the parent, with y
 * growing downwards, so negative y lies above the middle.
 */
namespace Script.Game.UI;

/// <summary>
/// The statistics page in the settings panel's style: eight rounded tiles of totals, then two white
/// cards with the coin-rate line chart and the merges bar chart, drawn from plain rounded blocks.
/// </summary>
internal static class StatisticsLayout
{
    /// <summary>
    /// FrameY moves the frame 8 down from the screen's centre. Statistics.MaxApparentScale is
    /// worked out from W and Reach, so a new size here also changes how far the page shrinks at
    /// large view scales.
    /// </summary>
    public const float W = 690, H = 1210, FrameY = 8;
    /// <summary>How far the page reaches from the screen's centre: the title ribbon stands out above the frame.</summary>
    public const float Reach = H / 2 - FrameY + 47;
    /// <summary>
    /// Leaves 30 on either side of the 690 frame. Heading measures its margins from this width, but
    /// the plots' widths and offsets are fixed numbers that must be checked by hand when it
    /// changes.
    /// </summary>
    private const float CardW = 630;

    private static readonly Color4 Card = Color4.White.WithAlpha(0.92f);
    private static readonly Color4 Grid = Color4.Hex("#6b3f12").WithAlpha(0.14f);
    private static readonly Color4 Line = Color4.Hex("#ff8a1f");
    // Opaque, so the slices that overlap show no seams.
    private static readonly Color4 Area = Color4.Hex("#ffefc4");

    /// <summary>
    /// The close button has to be assigned before the component's Start runs, because Start adds
    /// the click listener to it.
    /// </summary>
    public static Statistics Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(Statistics), hidden, Ui.W, Ui.H);
        var s = root.AddComponent(new Statistics());
        Ui.Blocker(root);
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, FrameY, W, H, 64).Node;
        // FitView scales this node and not the root, so whatever belongs to the page must hang
        // under the frame to shrink with it.
        s.gmFrame = frame;
        // The ribbon's centre is at -601 and its half height is 47, so its top is at -648 in the
        // frame, or -640 from the screen's centre once FrameY is added. Reach is 644 and covers it
        // with 4 to spare; a taller or higher ribbon needs a larger Reach.
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -H / 2 + 4, 440, 94);
        Ui.Text(frame, "Title", "游戏统计", 0, -H / 2 - 2, 360, 60, 44, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        s.gmButtonClose = DialogFrameLayout.CloseButton(frame);

        // Totals: two columns of four rows.
        const float colX = 158, row0 = -486, rowStep = 106;
        // Rows sit at -486, -380, -274 and -168. Tiles are 306 by 96, so both the columns and the
        // rows are 10 apart, and the last row ends at -120, just above the first card's top at
        // -110.
        s.gmTextPlayTime = Tile(frame, "PlayTime", Ui.Clock, "游戏时长", -colX, row0).Value;
        s.gmTextMerges = Tile(frame, "Merges", Ui.Star, "合成次数", colX, row0).Value;
        s.gmTextPurchases = Tile(frame, "Purchases", Ui.Shop, "购买水果", -colX, row0 + rowStep).Value;
        s.gmTextCoinsEarned = Tile(frame, "CoinsEarned", Ui.Coin, "累计金币", colX, row0 + rowStep).Value;
        s.gmTextVideos = Tile(frame, "Videos", Ui.Video, "观看视频", -colX, row0 + 2 * rowStep).Value;
        (s.gmTextRedEnvelopes, s.gmTextRedEnvelopeYuan, _) = Tile(frame, "RedEnvelopes", Ui.RedEnvelope, "领取红包", colX, row0 + 2 * rowStep, "gmTextRedEnvelopeYuan");
        (s.gmTextWithdrawals, s.gmTextWithdrawnYuan, _) = Tile(frame, "Withdrawals", Ui.WeChat, "提现", -colX, row0 + 3 * rowStep, "gmTextWithdrawnYuan");
        Image icon;
        (s.gmTextHighestLevel, s.gmTextLevelReached, icon) = Tile(frame, "HighestLevel", "Texture/items/1", "最高等级", colX, row0 + 3 * rowStep, "gmTextLevelReached");
        // The level 1 picture is only a start: Refresh swaps the sprite for the player's highest
        // level, which is why this tile's icon is kept while the others are dropped.
        s.gmImageLevel = icon;
        icon.Node.Name = "gmImageLevel";
        icon.PreserveAspect = true;

        // With centre 60 and height 340 this card covers -110 to 230; the merges card covers 243
        // to 573, inside the frame's lower edge at 605. Making one card taller means moving the
        // other.
        s.gmChartCoins = CardNode(frame, "gmChartCoins", 60, 340);
        s.CoinChart = BuildLineChart(s.gmChartCoins);
        s.gmChartMerges = CardNode(frame, "gmChartMerges", 408, 330);
        s.MergeChart = BuildBarChart(s.gmChartMerges);
        return s;
    }

    /// <summary>A tile: icon, label, and its value, with an optional note at the right of the value.</summary>
    private static (Text Value, Text Note, Image Icon) Tile(Node frame, string key, string icon, string label, float x, float y, string? note = null)
    {
        var bg = Ui.Image(frame, "Tile" + key, null, x, y, 306, 96);
        bg.Color = Card;
        bg.CornerRadius = 26;
        var img = Ui.Image(bg.Node, "Icon", icon, -112, 0, 62, 62, preserveAspect: true);
        Ui.Text(bg.Node, "Label", label, 32, -22, 220, 34, 24, Ui.Brown.WithAlpha(0.75f), null, HAlign.Left, FontFace.Plain);
        // With a note the value keeps to the left half; a long one shrinks to fit.
        float valueW = note == null ? 220 : 90;
        // Half the width is added to -78 because x is the centre, which keeps the left edge at -78
        // under the label for both widths. A 90 wide value ends at 12, exactly where the 130 wide
        // note, centred on 77, begins.
        var value = Ui.Text(bg.Node, "gmText" + key, "0", -78 + valueW / 2, 18, valueW, 46, 36, Ui.DarkBrown, null, HAlign.Left, FontFace.Display);
        var noteText = Ui.Text(bg.Node, note ?? "Note", "", 142 - 65, 21, 130, 32, 21, Ui.Brown.WithAlpha(0.75f), null, HAlign.Right, FontFace.Plain);
        // A tile without a note still gets the text node, hidden, so the returned tuple has no
        // null in it.
        noteText.Node.SetActive(note != null);
        return (value, noteText, img);
    }

    private static Node CardNode(Node frame, string name, float y, float h)
    {
        var card = Ui.Image(frame, name, null, 0, y, CardW, h);
        card.Color = Card;
        card.CornerRadius = 32;
        return card.Node;
    }

    private static Text Heading(Node card, string title)
    {
        // Taken from the card's own height, so the heading stays at the same distance from the top
        // edge in the 340 and the 330 high card.
        float top = -card.Size.Y / 2;
        Ui.Text(card, "Title", title, -CardW / 2 + 30 + 160, top + 36, 320, 44, 32, Ui.Brown, null, HAlign.Left, FontFace.Display);
        // The returned text is the part that changes: the line chart keeps it as SpanLabel and the
        // bar chart as Summary. The title is never touched again.
        return Ui.Text(card, "Summary", "", CardW / 2 - 30 - 150, top + 38, 300, 36, 23, Ui.Brown.WithAlpha(0.7f), null, HAlign.Right, FontFace.Plain);
    }

    private static LineChartView BuildLineChart(Node card)
    {
        var view = new LineChartView { SpanLabel = Heading(card, "每秒金币") };
        // The plot: left room for the values, bottom room for the times.
        const float plotW = 486, plotH = 200;
        // Shifted right by 52, the plot spans -191 to 295 in the card. That leaves room for the
        // value labels, which reach left to -309 with the card's edge at -315.
        var plot = Ui.Node(card, "Plot", 52, 8, plotW, plotH);
        view.Plot = plot;
        view.ValueLabels = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // Gives 100, 0 and -100: index 0 is the bottom line. LineChartView.Show relies on this
            // order when it writes 0, half and top into ValueLabels.
            float gy = plotH / 2 - i * plotH / 2;
            var grid = Ui.Image(plot, "Grid" + i, null, 0, gy, plotW + 12, i == 0 ? 3 : 2);
            grid.Color = i == 0 ? Grid.WithAlpha(0.3f) : Grid;
            view.ValueLabels[i] = Ui.Text(plot, "Value" + i, "0", -plotW / 2 - 64, gy, 108, 30, 22, Ui.Brown.WithAlpha(0.8f), null, HAlign.Right, FontFace.Plain);
        }
        // Show walks up to AreaSlices and indexes this array without looking at its length, so the
        // two must agree. The slices start hidden with a dummy size; Show sizes and places those
        // it turns on.
        view.Columns = new Image[LineChartView.AreaSlices];
        for (int k = 0; k < view.Columns.Length; k++)
        {
            view.Columns[k] = Ui.Image(plot, "Area" + k, null, 0, 0, 4, 4);
            view.Columns[k].Color = Area;
            view.Columns[k].Node.SetActive(false);
        }
        // One segment joins two neighbouring points, so 96 points need 95. Show fills the same
        // number of slots and hides those beyond the points in use.
        view.Segments = new Image[LineChartView.MaxPoints - 1];
        for (int k = 0; k < view.Segments.Length; k++)
        {
            view.Segments[k] = Ui.Image(plot, "Line" + k, null, 0, 0, 4, LineChartView.Thickness);
            view.Segments[k].Color = Line;
            view.Segments[k].Node.SetActive(false);
        }
        var dot = Ui.Image(plot, "Dot", null, 0, 0, 22, 22);
        dot.Color = Color4.White;
        dot.CornerRadius = 11;
        // A child of the white dot, so it moves and hides with it. The 14 wide disc on a 22 wide
        // one leaves a white ring of 4; both radii are half the size, which makes them round.
        var inner = Ui.Image(dot.Node, "Inner", null, 0, 0, 14, 14);
        inner.Color = Line;
        inner.CornerRadius = 7;
        view.Dot = dot;
        view.TimeLabels = new Text[LineChartView.Ticks];
        for (int i = 0; i < LineChartView.Ticks; i++)
        {
            // The first and last labels are centred on the plot's edges: -243, -121.5, 0, 121.5
            // and 243. Dividing by Ticks - 1 does this, and the 121.5 step just clears the 120
            // wide labels.
            float x = -plotW / 2 + i * plotW / (LineChartView.Ticks - 1);
            view.TimeLabels[i] = Ui.Text(plot, "Time" + i, "", x, plotH / 2 + 28, 120, 30, 21, Ui.Brown.WithAlpha(0.8f), null, HAlign.Center, FontFace.Plain);
        }
        // Show turns this on only while there are no samples at all.
        view.Empty = Ui.Text(plot, "Empty", "开始游戏后，每分钟记录一次", 0, -20, plotW, 40, 26, Ui.Brown.WithAlpha(0.6f), null, HAlign.Center, FontFace.Plain);
        return view;
    }

    private static BarChartView BuildBarChart(Node card)
    {
        var view = new BarChartView { Summary = Heading(card, "每日合成") };
        const float plotW = 574, plotH = 178;
        var plot = Ui.Node(card, "Plot", 0, 18, plotW, plotH);
        view.Plot = plot;
        // Its upper edge is at 89.5, half a unit below the plot's bottom at 89, so the line lies
        // under the plot area and not across it.
        var baseLine = Ui.Image(plot, "Base", null, 0, plotH / 2 + 2, plotW + 12, 3);
        baseLine.Color = Grid.WithAlpha(0.3f);
        view.Bars = new Image[BarChartView.Days];
        view.Values = new Text[BarChartView.Days];
        view.DayLabels = new Text[BarChartView.Days];
        float slot = plotW / BarChartView.Days;
        for (int i = 0; i < BarChartView.Days; i++)
        {
            // The half step puts a bar in the middle of its slot. With 14 days a slot is 41 wide
            // and the centres run from -266.5 to 266.5; count and day label share that x.
            float x = -plotW / 2 + (i + 0.5f) * slot;
            view.Bars[i] = Ui.Image(plot, "Bar" + i, null, x, 0, BarChartView.BarWidth, 10);
            view.Bars[i].CornerRadius = 9;
            view.Values[i] = Ui.Text(plot, "Count" + i, "", x, 0, slot + 2, 28, 21, Ui.DarkBrown.WithAlpha(0.85f), null, HAlign.Center, FontFace.Display);
            view.DayLabels[i] = Ui.Text(plot, "Day" + i, "", x, plotH / 2 + 26, slot + 6, 30, 21, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        }
        return view;
    }
}
