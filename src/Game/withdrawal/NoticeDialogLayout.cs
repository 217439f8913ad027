/*
 * Builds a notice dialog of the type the caller names on the shared dialog frame, and sets the
 * close cross, message text and ok button that NoticeDialog.Start and its subclasses rely on.
 */
namespace Script.Game.UI;

/// <summary>The look of the notice dialogs: a picture, the message and one big button.</summary>
internal static class NoticeDialogLayout
{
    public static T Build<T>(Node canvas, Vector3 hidden, string title, string picture, string ok) where T : NoticeDialog, new()
    {
        var (d, frame) = DialogFrameLayout.Build<T>(canvas, hidden, title, 600, 620);
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        DialogFrameLayout.Glow(frame, 0, -120, 230);
        Ui.Image(frame, "Picture", picture, 0, -120, 170, 170, preserveAspect: true);
        // Starts empty, so the message has to be set through gmTextContent.
        var text = Ui.Text(frame, "gmTextContent", "", 0, 60, 500, 170, 30, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        text.Wrap = true;
        d.gmTextContent = text;
        d.gmButtonOk = Ui.Button(frame, "gmButtonOk", Ui.BtnOrange, 0, 222, 320, 100, ok, 38, Ui.OrangeOutline);
        return d;
    }
}
