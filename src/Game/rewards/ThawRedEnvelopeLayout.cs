/*
 * Builds the thaw panel from top to bottom and hands each control to the ThawRedEnvelope component
 * that drives it. Build attaches the component first and fills its fields as the nodes are made,
 * so it has to finish before the component's Start reads them. Texts that change, such as the
 * days, the percentage and the hint, hold placeholders until Show runs. Build also makes the rule
 * page and links it to the panel.
 */
namespace Script.Game.UI;

/// <summary>The thaw task: a full-screen red panel with the frozen envelope, its bar, the video button and the winners' ticker.</summary>
internal static class ThawRedEnvelopeLayout
{
    /// <summary>
    /// Height of a ticker line and, through the line's Size, the spacing Start uses between lines.
    /// </summary>
    private const float LineH = 46;

    public static ThawRedEnvelope Build(Node homeLayer, Vector3 hidden)
    {
        var panel = Ui.Node(homeLayer, nameof(ThawRedEnvelope), hidden, Ui.W, Ui.H);
        var thaw = panel.AddComponent(new ThawRedEnvelope());
        var bg = Ui.Image(panel, "Bg", VisitorArt.ThawBg, 0, 0, Ui.W, Ui.H);
        bg.RaycastTarget = true; // nothing below the panel takes the pointer

        thaw.gmButtonClose = Corner(panel, "gmButtonClose", "返回", 70);
        Ui.Text(panel, "Title", "红包解冻", 0, At(96), 360, 70, 52, Ui.Gold, Ui.OrangeOutline).OutlineWidth = 5;
        thaw.gmButtonRule = Corner(panel, "gmButtonRule", "规则", Ui.W - 70);
        var rd = Ui.Sliced(panel, "Days", Ui.Bar, 0, At(172), 360, 52, 26);
        thaw.gmTextRD = Ui.Text(rd.Node, "gmTextRD", "任务剩余时间：15天", 0, -2, 340, 44, 28, Color4.White, null, HAlign.Center, FontFace.Plain);

        Ui.Image(panel, "Rays", VisitorArt.Rays, 0, At(470), 620, 620).Color = Color4.White.WithAlpha(0.75f);
        var envelope = Ui.Image(panel, "Envelope", VisitorArt.Frozen, 0, At(470), 330, 385, preserveAspect: true);
        envelope.Node.AddComponent(new IdleBob { Amplitude = 8, Period = 2.4f, Squash = 0.015f });
        // An empty marker at the envelope's centre, where the flight ends; it has to move along
        // with the envelope.
        thaw.gmAnimEnd = Ui.Node(panel, "gmAnimEnd", 0, At(470), 1, 1);
        Ui.Text(panel, "Amount", "200元", 0, At(700), 300, 70, 60, Color4.White, Ui.OrangeOutline).OutlineWidth = 5;

        var progress = Ui.Text(panel, "gmTextProgress", "进度0.00%", 0, At(772), 420, 60, 44, Ui.Gold, Ui.OrangeOutline);
        progress.OutlineWidth = 4;
        thaw.gmTextProgress = progress;
        var barBg = Ui.Sliced(panel, "gmSlider", Ui.ProgressBg, 0, At(834), 580, 46, 20);
        // The fill is 8 units smaller than the bar each way, which leaves a rim of 4 on every
        // side.
        var fill = Ui.Image(barBg.Node, "Fill", Ui.ProgressFill, 0, 0, 572, 38, ImageType.Filled);
        // The slider takes the player's input; the listener added by StartProgress sets it back to
        // the stored percentage.
        thaw.gmSlider = barBg.Node.AddComponent(new Slider { Fill = fill, Interactable = true });
        Ui.Image(barBg.Node, "Ice", "Texture/ui/star", 290, 0, 60, 60);

        thaw.gmButtonUnlock = TreasureChestLayout.VideoButton(panel, "gmButtonUnlock", "看视频解冻红包", 0, At(936), 460);
        // Shares its place and width with the video button, because Show activates one or the
        // other; it stays hidden until the percentage reaches 100.
        thaw.gmButtonTransfer = Ui.Button(panel, "gmButtonTransfer", Ui.BtnGreen, 0, At(936), 460, 110, "立即提现", 42, Ui.GreenOutline);
        thaw.gmButtonTransfer.Node.SetActive(false);
        thaw.gmAnimStart = Ui.Node(panel, "gmAnimStart", 0, At(936), 1, 1);
        thaw.gmTextTimesHint = Ui.Text(panel, "gmTextTimesHint", "", 0, At(1016), 640, 40, 28, Color4.White, Ui.DarkBrown.WithAlpha(0.4f), HAlign.Center, FontFace.Plain);

        // The winners' ticker in a cream card; the lines scroll up inside it.
        var card = Ui.Image(panel, "Ticker", null, 0, At(1180), 660, 220);
        card.Color = Color4.Hex("#fff3dcf2");
        card.CornerRadius = 30;
        card.Node.ClipChildren = true;
        // The card is 220 high, so its top edge is at -110. Adding half a line (23) and a gap of
        // 14 puts the first line's centre at -73, and Play takes that as the ticker's base.
        var marquee = Ui.Node(card.Node, "gmMarquee", 0, -110 + LineH / 2 + 14, 620, LineH);
        thaw.gmMarquee = marquee;
        // The text is left empty here; Start fills it in for each name.
        thaw.gmTextItem = new Template("gmTextItem", () =>
        {
            var line = new Node("gmTextItem") { Size = new Vector2(620, LineH) };
            line.AddComponent(new Text { FontSize = 26, Color = Ui.Brown, Face = FontFace.Plain, HAlign = HAlign.Center });
            return line;
        });

        thaw.scriptRedEnvelopeFlightAnim = FlightAnimLayout.Build<RedEnvelopeFlightAnim>(panel, Ui.RedEnvelope, 8, 64);
        var tests = Ui.Button(panel, "gmButtonTests", Ui.BtnBlue, 270, At(236), 110, 46, "测试", 24);
        thaw.gmButtonTests = tests;
        tests.Node.SetActive(Script.Common.Platform.IsEditor);
        // The page is placed on the home layer rather than inside this panel, so it is shown and
        // hidden on its own.
        thaw.scriptThawRedEnvelopeRule = ThawRedEnvelopeRuleLayout.Build(homeLayer, hidden);
        return thaw;
    }

    /// <summary>
    /// Turns a distance from the panel's top edge into an offset from its centre, with Y growing
    /// downward: At(96) lies 96 units below the top.
    /// </summary>
    private static float At(float y) => y - Ui.H / 2;

    /// <summary>
    /// Takes x from the panel's left edge: 70 and Ui.W - 70 mirror each other, each leaving 15
    /// units between the 110-wide button and the edge.
    /// </summary>
    private static Button Corner(Node panel, string name, string label, float x)
    {
        var b = Ui.Sliced(panel, name, Ui.BtnRed, x - Ui.W / 2, At(96), 110, 56, 22);
        b.Node.AddComponent(new ButtonHandler());
        Ui.Text(b.Node, "Label", label, 0, -2, 100, 44, 28, Color4.White, Ui.DarkBrown.WithAlpha(0.5f), HAlign.Center, FontFace.Plain);
        return b.Node.AddComponent(new Button());
    }
}
