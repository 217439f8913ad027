/*
 * Builds the key help page from KeyHelp.Entries and returns the KeyHelp component with both of its
 * closing buttons set. Row height follows the number of entries, so a new key needs no layout
 * change here until the rows become too low for their text.
 */
namespace Script.Game.UI;

/// <summary>The help page: one white row per key, the key drawn as a key cap on the left.</summary>
internal static class KeyHelpLayout
{
    public static KeyHelp Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(KeyHelp), hidden, Ui.W, Ui.H);
        var help = root.AddComponent(new KeyHelp());
        Ui.Blocker(root);
        const float w = 660, h = 1040;
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -10, w, h, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -h / 2 + 4, 440, 94);
        Ui.Text(frame, "Title", "按键说明", 0, -h / 2 - 2, 360, 60, 44, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        help.gmButtonClose = DialogFrameLayout.CloseButton(frame);

        // The rows share the room above the button, however many keys there are.
        float step = MathF.Min(126, 760f / KeyHelp.Entries.Length), rowH = step - 14;
        float y = -420 + step / 2;
        for (int i = 0; i < KeyHelp.Entries.Length; i++, y += step)
        {
            var (keys, what) = KeyHelp.Entries[i];
            var row = Ui.Image(frame, "Key" + i, null, 0, y, 580, rowH);
            row.Color = Color4.White.WithAlpha(0.9f);
            row.CornerRadius = 28;
            var cap = Ui.Image(row.Node, "Cap", null, -200, 0, 150, MathF.Min(76, rowH - 12));
            cap.Color = Color4.Hex("#ffd98a");
            cap.CornerRadius = 18;
            // Names over four characters, such as "Enter", take the smaller font to fit the cap.
            Ui.Text(cap.Node, "Keys", keys, 0, -2, 140, 60, keys.Length > 4 ? 26 : 32, Ui.DarkBrown, null, HAlign.Center, FontFace.Display);
            Ui.Text(row.Node, "What", what, 85, 0, 390, 100, 27, Ui.Brown, null, HAlign.Left, FontFace.Plain);
        }
        help.gmButtonOk = Ui.Button(frame, "gmButtonOk", Ui.BtnGreen, 0, 405, 280, 104, "知道了", 36, Ui.GreenOutline);
        return help;
    }
}
