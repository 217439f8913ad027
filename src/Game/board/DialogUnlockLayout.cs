/*
 * Builds the fruit details dialog and assigns the parts that DialogUnlock.Show fills in. The two
 * padlocks share one position and Build switches neither off, so the look is complete only once
 * Show has chosen between them.
 */
namespace Script.Game.UI;

internal static class DialogUnlockLayout
{
    public static DialogUnlock Build(Node canvas, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogUnlock>(canvas, hidden, "水果详情", 600, 680);
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        var plate = Ui.Image(frame, "Plate", null, 0, -150, 250, 250);
        plate.Color = Color4.Hex("#fff0c8");
        plate.CornerRadius = 125;
        d.gmImageIcon = Ui.Image(frame, "gmImageIcon", "Texture/items/1", 0, -150, 210, 210, preserveAspect: true);
        // Unlocked fruits wear an open padlock, locked ones a closed one.
        d.gmLock = Ui.Image(frame, "gmLock", Ui.Unlock, 100, -70, 72, 72).Node;
        d.gmUnLock = Ui.Image(frame, "gmUnLock", Ui.Lock, 100, -70, 72, 72).Node;
        d.gmTextLevel = Ui.Text(frame, "gmTextLevel", "等级: Lv.1", 0, 10, 480, 50, 36, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        d.gmTextStatus = Ui.Text(frame, "gmTextStatus", "状态: 已解锁", 0, 66, 480, 46, 32, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        var reward = Ui.Image(frame, "RewardBar", null, 0, 132, 500, 64);
        reward.Color = Color4.Hex("#ffe2b0");
        reward.CornerRadius = 32;
        // Left empty because the wording depends on the lock state: Show writes the amount with
        // either the claimed or the claimable note.
        d.gmTextRewardValue = Ui.Text(reward.Node, "gmTextRewardValue", "", 0, -2, 480, 50, 30, Color4.Hex("#d2461e"), null, HAlign.Center, FontFace.Plain);
        d.gmButtonOk = Ui.Button(frame, "gmButtonOk", Ui.BtnGreen, 0, 246, 300, 100, "确定", 40, Ui.GreenOutline);
        return d;
    }
}
