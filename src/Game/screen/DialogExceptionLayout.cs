/*
 * Builds the error dialog's nodes under the canvas and fills the text and button fields that
 * DialogException uses. Both buttons must be set before the dialog's Start, which adds their
 * listeners; the message stays empty until Show writes it.
 */
namespace Script.Game.UI;

internal static class DialogExceptionLayout
{
    public static DialogException Build(Node canvas, Vector3 hidden)
    {
        var panel = Ui.Node(canvas, nameof(DialogException), hidden, Ui.W, Ui.H);
        var dialog = panel.AddComponent(new DialogException());
        Ui.Blocker(panel);
        var body = Ui.Sliced(panel, "Panel", Ui.Panel, 0, 0, 600, 480, 64).Node;
        // y grows downwards from the centre: the 480-high body has its top edge at -240, so the
        // title straddles it.
        Ui.Image(body, "Title", Ui.PanelTitle, 0, -236, 420, 92);
        Ui.Text(body, "TitleText", "提示", 0, -242, 300, 60, 42, Color4.White, Ui.OrangeOutline);
        var content = Ui.Text(body, "gmTextContent", "", 0, -30, 500, 220, 32, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        content.Wrap = true;
        dialog.gmTextContent = content;
        dialog.gmButtonExit = Ui.Button(body, "gmButtonExit", Ui.BtnOrange, -130, 150, 220, 96, "退出", 36, Ui.OrangeOutline);
        dialog.gmButtonRetry = Ui.Button(body, "gmButtonRetry", Ui.BtnGreen, 130, 150, 220, 96, "重试", 36, Ui.GreenOutline);
        return dialog;
    }
}
