/*
 * Builds the sign-in dialog together with the two dialogs it opens, the rules and the reward
 * claim, all on the same layer. Build links them through the fields of DialogSignin, so opening a
 * claim or the rules needs no lookup. The milestone rows are not created here: Row is handed over
 * as a template, and DialogSignin instantiates it for each item of the server's record. The child
 * order in Row is therefore a contract with DialogSignin.Fill, which finds the parts by index.
 */
namespace Script.Game.UI;

/// <summary>The sign-in dialog with its milestone rows, the claim dialog and the rule dialog.</summary>
internal static class DialogSigninLayout
{
    private const float RowW = 560, RowH = 124;

    public static DialogSignin Build(Node homeLayer, Vector3 hidden, Home home)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogSignin>(homeLayer, hidden, "每日打卡", 640, 1000);
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);

        // Head: the days the server counts and today's video progress.
        var head = Ui.Sliced(frame, "Head", Ui.BtnRed, 0, -364, 560, 150, 40);
        Ui.Image(head.Node, "Calendar", VisitorArt.Calendar, -210, -16, 96, 96);
        Ui.Text(head.Node, "DayLabel", "已累计打卡", -50, -30, 180, 44, 30, Color4.White, Ui.DarkBrown.WithAlpha(0.5f), HAlign.Center, FontFace.Plain);
        var day = Ui.Text(head.Node, "gmTextDay", "0", 76, -32, 90, 66, 60, Ui.Gold, Ui.OrangeOutline);
        day.OutlineWidth = 4;
        d.gmTextDay = day;
        Ui.Text(head.Node, "DayUnit", "天", 140, -26, 50, 44, 32, Color4.White, null, HAlign.Center, FontFace.Plain);
        d.gmTextHint = Ui.Text(head.Node, "gmTextHint", "", 20, 38, 500, 40, 26, Color4.White, Ui.DarkBrown.WithAlpha(0.4f), HAlign.Center, FontFace.Plain);
        // Parented to the frame rather than to the head it overlaps, and assembled by hand from a
        // sliced image, a Button and a ButtonHandler.
        var rule = Ui.Sliced(frame, "gmButtonRule", Ui.BtnBlue, 226, -404, 100, 44, 18);
        d.gmButtonRule = rule.Node.AddComponent(new Button());
        rule.Node.AddComponent(new ButtonHandler());
        Ui.Text(rule.Node, "Label", "规则", 0, -2, 100, 40, 26, Color4.White, Ui.DarkBrown.WithAlpha(0.5f), HAlign.Center, FontFace.Plain);

        // Room for five rows and the four gaps between them: 5 * 124 + 4 * 14 = 676. Centred at 90
        // it reaches down to 428, exactly where the 36 high foot line at 446 begins, so a sixth
        // row or a taller one would run into that text.
        var list = Ui.Node(frame, "gmVerticalLayoutGroup", 0, 90, RowW, 5 * RowH + 4 * 14);
        list.AddComponent(new VerticalLayout { Spacing = 14, FitHeight = false });
        d.gmVerticalLayoutGroup = list;
        // Passes the method itself, not a built row; rows come into being when the server's record
        // arrives.
        d.gmItem = new Template("gmItem", Row);
        Ui.Text(frame, "Foot", "每天看视频领红包即可打卡，累计天数越多红包越大", 0, 446, 560, 36, 22, Ui.Brown, null, HAlign.Center, FontFace.Plain);

        d.scriptDialogSigninRule = Rule(homeLayer, hidden);
        // Home is passed on only for this dialog, which refreshes the amount there after a claim
        // has been sent.
        d.scriptDialogSigninReward = Reward(homeLayer, hidden, home);
        return d;
    }

    /// <summary>One milestone: 0 title, 1 bar (0 fill, 1 text), 2 claim button (0 text), then the picture.</summary>
    private static Node Row()
    {
        // Fill reads children 0 to 2 of this row by index, so a new part must be added after the
        // claim button, as the icon is.
        var row = new Node("SigninItem") { Size = new Vector2(RowW, RowH) };
        row.AddComponent(new Image { Color = Color4.Hex("#fde7bf"), CornerRadius = 28 });
        Ui.Text(row, "Title", "", -20, -26, 300, 40, 30, Ui.Brown, null, HAlign.Left, FontFace.Plain);
        var bar = Ui.Sliced(row, "Bar", Ui.ProgressBg, -20, 24, 300, 30, 14);
        // Starts empty; Fill sets it to days reached over days needed, so 3 of 10 gives 0.3.
        Ui.Image(bar.Node, "Fill", Ui.ProgressFill, 0, 0, 300, 30, ImageType.Filled).FillAmount = 0;
        Ui.Text(bar.Node, "Text", "0/0", 0, -1, 280, 28, 22, Color4.White, Ui.DarkBrown, HAlign.Center, FontFace.Plain);
        // Image and Button must sit on this same node: Fill swaps the sprite to show the claim
        // state and adds the click action here.
        var claim = Ui.Sliced(row, "Claim", Ui.BtnOrange, 198, 0, 150, 76, 30);
        claim.Node.AddComponent(new Button());
        claim.Node.AddComponent(new ButtonHandler());
        Ui.Text(claim.Node, "Text", "", 0, -3, 140, 56, 26, Color4.White, Ui.DarkBrown.WithAlpha(0.5f));
        Ui.Image(row, "Icon", Ui.RedEnvelope, -230, 0, 74, 74);
        return row;
    }

    private static DialogSigninRule Rule(Node homeLayer, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogSigninRule>(homeLayer, hidden, "打卡规则", 600, 640);
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        string[] lines =
        {
            "1. 当天看视频领取过红包，即记为打卡1天；",
            "2. 打卡天数由系统累计，不要求连续，今日进度以看满10个视频为满；",
            "3. 累计天数达到要求后，点击领取，再看一个视频即可领取对应红包；",
            "4. 每档奖励只能领取一次，红包存入余额，满额即可提现；",
            "5. 如有作弊行为，将取消领取资格。",
        };
        for (int i = 0; i < lines.Length; i++)
        {
            // Lines are 78 apart from -200, so the fifth is centred at 112 and ends at 147, above
            // the button's top edge at 186. A sixth would be centred at 190 and overlap the
            // button.
            var t = Ui.Text(frame, "Line" + i, lines[i], 0, -200 + i * 78, 520, 70, 26, Ui.Brown, null, HAlign.Left, FontFace.Plain);
            t.Wrap = true;
        }
        d.gmButtonOk = Ui.Button(frame, "gmButtonOk", Ui.BtnGreen, 0, 234, 300, 96, "我知道了", 36, Ui.GreenOutline);
        return d;
    }

    private static DialogSigninReward Reward(Node homeLayer, Vector3 hidden, Home home)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogSigninReward>(homeLayer, hidden, "打卡奖励", 580, 600);
        d.scriptHome = home;
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        Ui.Image(frame, "Rays", VisitorArt.Rays, 0, -80, 360, 360).Color = Color4.White.WithAlpha(0.8f);
        Ui.Image(frame, "Envelope", Ui.RedEnvelope, 0, -80, 180, 180)
            .Node.AddComponent(new IdleBob { Amplitude = 6, Period = 1.8f, Squash = 0.02f });
        // Left empty because DialogSigninReward.Show writes the award title, or the item's title,
        // on each opening.
        var amount = Ui.Text(frame, "gmTextAmount", "", 0, 60, 460, 60, 44, Ui.Gold, Ui.OrangeOutline);
        amount.OutlineWidth = 4;
        d.gmTextAmount = amount;
        d.gmButtonReceive = TreasureChestLayout.VideoButton(frame, "gmButtonReceive", "看视频领取", 0, 172);
        return d;
    }
}
