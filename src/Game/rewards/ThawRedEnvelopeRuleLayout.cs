/*
 * Builds the rule page: a framed dialog with a close button, two text sections and a button for
 * the full withdrawal rules. The sections are handed over as templates, which ThawRedEnvelopeRule
 * instantiates under the root node in its Start.
 */
namespace Script.Game.UI;

/// <summary>The thaw task's rule page: how thawing works, and how the withdrawal is checked.</summary>
internal static class ThawRedEnvelopeRuleLayout
{
    public static ThawRedEnvelopeRule Build(Node homeLayer, Vector3 hidden)
    {
        var page = Ui.Node(homeLayer, nameof(ThawRedEnvelopeRule), hidden, Ui.W, Ui.H);
        var rule = page.AddComponent(new ThawRedEnvelopeRule());
        Ui.Blocker(page, 170);
        var frame = Ui.Sliced(page, "gmFrame", Ui.Panel, 0, -20, 640, 880, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -436, 440, 94);
        Ui.Text(frame, "Title", "活动规则", 0, -442, 360, 60, 42, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        rule.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        var root = Ui.Node(frame, "gmRoot", 0, -350, 560, 1);
        rule.gmRoot = root;
        // The daily limit is written out in these lines, so they have to follow a change to
        // ThawRedEnvelope.DailyVideos.
        rule.gm1 = new Template("gm1", () => Section("解冻规则", new[]
        {
            "1. 每看完一个解冻视频，冻结红包的解冻进度就会提升；",
            "2. 每天最多可看10个解冻视频，次日0点恢复；",
            "3. 活动期为15天，请在活动期内完成解冻；",
            "4. 解冻进度达到100%后，即可申请提现。",
        }, 0));
        rule.gm2 = new Template("gm2", () =>
        {
            var s = Section("提现说明", new[]
            {
                "1. 首次提现需先完成1次元宝提现，以验证收款账户；",
                "2. 提现金额将转入已绑定的微信账户。",
            }, 290);
            // Has to be the section's third child, since the page finds it by index 2 to attach
            // its listener.
            Ui.Button(s, "More", Ui.BtnOrange, 0, 176, 300, 80, "查看提现规则", 30, Ui.OrangeOutline);
            return s;
        });
        rule.gmButtonRule = Ui.Button(frame, "gmButtonRule", Ui.BtnGreen, 0, 340, 320, 96, "完整提现规则", 34, Ui.GreenOutline);
        return rule;
    }

    /// <summary>A section: 0 its title, 1 its text, (2 a button added by the caller).</summary>
    private static Node Section(string title, string[] lines, float top)
    {
        var s = new Node("Section") { Size = new Vector2(560, 1), LocalPosition = new Vector3(0, top, 0) };
        Ui.Text(s, "Title", title, 0, 0, 560, 50, 34, Ui.OrangeOutline, null, HAlign.Center, FontFace.Display);
        // Each entry gets 66 units of height, and the centre moves down by half of that, so the
        // text's top edge stays at 40: four entries give centre 172 and height 264, two give 106
        // and 132.
        var text = Ui.Text(s, "Text", string.Join("\n", lines), 0, 40 + lines.Length * 33, 540, lines.Length * 66, 26, Ui.Brown, null, HAlign.Left, FontFace.Plain);
        text.Wrap = true;
        text.VAlign = VAlign.Top;
        return s;
    }
}
