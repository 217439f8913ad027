/*
 * Builds the automatic-merge purchase dialog under the canvas and hands its close button,
 * remaining-times text and video button to the dialog component, whose Start and Show use them
 * without null checks.
 */
namespace Script.Game.UI;

internal static class DialogAutomaticSynthesisLayout
{
    public static DialogAutomaticSynthesis Build(Node canvas, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogAutomaticSynthesis>(canvas, hidden, "自动合成", 600, 640);
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        DialogFrameLayout.Glow(frame, 0, -120, 230);
        // Two equal fruits flying together: what the purchase does.
        Ui.Image(frame, "FruitA", "Texture/items/6", -86, -120, 130, 130, preserveAspect: true);
        Ui.Image(frame, "FruitB", "Texture/items/6", 86, -120, 130, 130, preserveAspect: true);
        // Added after the fruits so it draws over them: their inner edges lie at -21 and 21, and
        // this 84-wide star overlaps each by 21.
        Ui.Image(frame, "Spark", Ui.Star, 0, -130, 84, 84);
        // The 300 is only text; the time granted comes from the exec callback passed to Show.
        var hint = Ui.Text(frame, "Hint", "观看视频，水果自动合成 <color='#FF1500'>300</color> 秒", 0, 20, 520, 48, 32, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        hint.Wrap = true;
        Ui.Text(frame, "Hint2", "无需动手，相同水果自动合到一起", 0, 68, 520, 40, 26, Ui.Brown.WithAlpha(0.75f), null, HAlign.Center, FontFace.Plain);
        // Show replaces this text with the current count at each opening.
        d.gmTextTimes = Ui.Text(frame, "gmTextTimes", "今日剩余20次", 0, 120, 400, 40, 28, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        d.gmButtonButtonAutomaticSynthesis = Ui.Button(frame, "gmButtonButtonAutomaticSynthesis", Ui.BtnOrange, 0, 222, 400, 108, "看视频 自动合成", 36, Ui.OrangeOutline);
        Ui.Image(d.gmButtonButtonAutomaticSynthesis.Node, "Video", Ui.Video, -160, -4, 60, 60);
        return d;
    }
}
