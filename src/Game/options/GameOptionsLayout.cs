/*
 * Builds the node tree of the settings panel and stores the controls in the fields of the
 * GameOptions it returns. Build stacks the rows by fixed y offsets from the frame's centre,
 * negative ones lying above it. Row draws the shared background, and StepperRow puts a Stepper and
 * its controls on such a row. No press listeners are added here, so the components holding these
 * fields need them filled before they start listening.
 */
namespace Script.Game.UI;

/// <summary>The game settings panel: rounded rows in the settings panel's style, the key help row last.</summary>
internal static class GameOptionsLayout
{
    public const float W = 640, H = 1060;

    public static GameOptions Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(GameOptions), hidden, Ui.W, Ui.H);
        var options = root.AddComponent(new GameOptions());
        Ui.Blocker(root);
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -10, W, H, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -H / 2 + 4, 440, 94);
        Ui.Text(frame, "Title", "游戏设置", 0, -H / 2 - 2, 360, 60, 44, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        options.gmButtonClose = DialogFrameLayout.CloseButton(frame);

        options.scriptMusic = StepperRow(frame, "gmMusic", "背景音乐", -330, withToggle: true);
        options.scriptEffects = StepperRow(frame, "gmEffects", "音效", -190, withToggle: true);

        // The Button sits on the row's own node, so the row is the control and the tick image only
        // shows the state.
        var mute = Row(frame, "gmButtonMute", -50);
        Ui.Text(mute.Node, "Label", "静音（M 键）", -85, -2, 330, 56, 32, Ui.Brown, null, HAlign.Left, FontFace.Display);
        options.gmImageMute = Ui.Image(mute.Node, "gmImageMute", Ui.TickBox, 220, 0, 60, 60);
        options.gmButtonMute = mute.Node.AddComponent(new Button());
        mute.Node.AddComponent(new ButtonHandler());

        // Rows are 120 high and usually 140 apart, leaving 20 between them. The next row sits 180
        // below this one, so the gap from 150 to 210 has room for the hint, which spans 154 to
        // 190.
        options.scriptScale = StepperRow(frame, "gmScale", "界面缩放", 90, withToggle: false);
        Ui.Text(frame, "ScaleHint", "调整游戏画面在窗口中的大小", 0, 172, 540, 36, 22, Ui.Brown.WithAlpha(0.7f), null, HAlign.Center, FontFace.Plain);

        var background = Row(frame, "gmButtonMuteInBackground", 270);
        Ui.Text(background.Node, "Label", "切到后台时静音", -85, -2, 330, 56, 32, Ui.Brown, null, HAlign.Left, FontFace.Display);
        // Ticked at first, in line with the stored default of 1 for background muting; the mute
        // box above starts empty, as its default is 0.
        options.gmImageMuteInBackground = Ui.Image(background.Node, "gmImageMuteInBackground", Ui.TickBoxOn, 220, 0, 60, 60);
        options.gmButtonMuteInBackground = background.Node.AddComponent(new Button());
        background.Node.AddComponent(new ButtonHandler());

        var help = Row(frame, "gmButtonKeyHelp", 410);
        help.Node.AddComponent(new ButtonHandler());
        Ui.Image(help.Node, "Icon", Ui.Book, -220, 0, 64, 64);
        Ui.Text(help.Node, "Label", "按键说明", -40, -2, 300, 56, 34, Ui.Brown, null, HAlign.Left, FontFace.Display);
        Ui.Text(help.Node, "Arrow", "›", 230, -4, 40, 60, 50, Ui.Brown.WithAlpha(0.6f), null, HAlign.Center, FontFace.Plain);
        options.gmButtonKeyHelp = help.Node.AddComponent(new Button());
        return options;
    }

    private static Image Row(Node frame, string name, float y)
    {
        var bg = Ui.Image(frame, name, null, 0, y, 560, 120);
        bg.Color = Color4.White.WithAlpha(0.9f);
        bg.CornerRadius = 30;
        return bg;
    }

    /// <summary>Label (and its tick), −, the bar with its value, +.</summary>
    public static Stepper StepperRow(Node frame, string name, string label, float y, bool withToggle)
    {
        var row = Row(frame, name, y).Node;
        var s = row.AddComponent(new Stepper());
        if (withToggle)
        {
            var tick = Ui.Image(row, "gmButtonToggle", Ui.TickBoxOn, -240, 0, 56, 56);
            s.gmImageToggle = tick;
            tick.Node.AddComponent(new ButtonHandler());
            s.gmButtonToggle = tick.Node.AddComponent(new Button());
        }
        // Without a tick the label moves 50 to the left into the free room, spanning -250 to -100
        // instead of -200 to -50.
        Ui.Text(row, "Label", label, withToggle ? -125 : -175, -2, 150, 56, 30, Ui.Brown, null, HAlign.Left, FontFace.Display);
        s.gmButtonMinus = Ui.Button(row, "gmButtonMinus", Ui.BtnOrange, -20, 0, 64, 64, "−", 40, Ui.OrangeOutline);
        var bar = Ui.Sliced(row, "Bar", Ui.ProgressBg, 110, 0, 170, 44, 20).Node;
        s.gmImageFill = Ui.Sliced(bar, "gmImageFill", Ui.ProgressFill, 0, 0, 170, 44, 20);
        // The fill is as large as the bar and drawn as Filled, so Stepper.Show sets the visible
        // part through FillAmount, without resizing it.
        s.gmImageFill.Type = ImageType.Filled;
        s.gmTextValue = Ui.Text(bar, "gmTextValue", "100%", 0, -2, 160, 40, 26, Color4.White, Ui.DarkBrown.WithAlpha(0.7f));
        s.gmButtonPlus = Ui.Button(row, "gmButtonPlus", Ui.BtnGreen, 240, 0, 64, 64, "+", 40, Ui.GreenOutline);
        return s;
    }
}
