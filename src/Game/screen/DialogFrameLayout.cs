/*
 * Builds the shared shell of a BaseDialog and offers parts for a dialog's own layout to add. Build
 * returns the dialog with its frame, and the caller places its content inside that frame, measured
 * from the centre with y growing downwards.
 */
namespace Script.Game.UI;

/// <summary>The common look of a dialog: a dimmed screen, a cream panel with a ribbon title, a close cross.</summary>
internal static class DialogFrameLayout
{
    public static (T dialog, Node frame) Build<T>(Node canvas, Vector3 hidden, string title, float w, float h) where T : BaseDialog, new()
    {
        var root = Ui.Node(canvas, typeof(T).Name, hidden, Ui.W, Ui.H);
        var dialog = root.AddComponent(new T());
        Ui.Blocker(root);
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -20, w, h, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -h / 2 + 4, 440, 94);
        var t = Ui.Text(frame, "Title", title, 0, -h / 2 - 2, 360, 60, 42, Color4.White, Ui.OrangeOutline);
        t.OutlineWidth = 4;
        dialog.gmCanvas = canvas;
        // BaseDialog measures this frame to place the banner when gmAd is null, and Build does not
        // set gmAd.
        dialog.gmFrame = frame;
        return (dialog, frame);
    }

    public static Button CloseButton(Node frame, string name = "gmButtonClose")
    {
        // Centred 34 units in from the top right corner: a 620 by 720 frame gives x 276, y -326.
        var img = Ui.Image(frame, name, Ui.Close, frame.Size.X / 2 - 34, -frame.Size.Y / 2 + 34, 72, 72);
        img.Node.AddComponent(new ButtonHandler());
        return img.Node.AddComponent(new Button());
    }

    /// <summary>A soft glow behind a reward picture.</summary>
    public static Image Glow(Node parent, float x, float y, float size)
    {
        var g = Ui.Image(parent, "Glow", null, x, y, size, size);
        g.Color = Color4.Hex("#fff0a0aa");
        g.CornerRadius = size / 2;
        return g;
    }
}
