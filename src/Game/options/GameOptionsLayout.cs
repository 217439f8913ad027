using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Script.Game.UI;

/// <summary>The game settings panel: rounded rows in the settings panel's style, the key help row last.</summary>
internal static class GameOptionsLayout
{
    public const float W = 640, H = 1000;

    public static GameOptions Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(GameOptions), hidden, Ui.W, Ui.H);
        var options = root.AddComponent(new GameOptions());
        Ui.Blocker(root);
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -10, W, H, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -H / 2 + 4, 440, 94);
        Ui.Text(frame, "Title", "游戏设置", 0, -H / 2 - 2, 360, 60, 44, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        options.gmButtonClose = DialogFrameLayout.CloseButton(frame);

        var row = Ui.Image(frame, "gmButtonKeyHelp", null, 0, 360, 540, 112);
        row.Color = Color4.White.WithAlpha(0.9f);
        row.CornerRadius = 30;
        row.Node.AddComponent(new ButtonHandler());
        Ui.Image(row.Node, "Icon", Ui.Book, -220, 0, 64, 64);
        Ui.Text(row.Node, "Label", "按键说明", -40, -2, 300, 56, 34, Ui.Brown, null, HAlign.Left, FontFace.Display);
        Ui.Text(row.Node, "Arrow", "›", 230, -4, 40, 60, 50, Ui.Brown.WithAlpha(0.6f), null, HAlign.Center, FontFace.Plain);
        options.gmButtonKeyHelp = row.Node.AddComponent(new Button());
        return options;
    }
}
