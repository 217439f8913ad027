/*
 * Builds the lucky wheel dialog and links it to the reward dialog passed in, which must therefore
 * exist first. DialogTurntable later rotates the face, blinks the highlight and swaps the two spin
 * buttons by the free spins left.
 */
namespace Script.Game.UI;

/// <summary>The lucky wheel: a lit rim, the turning face, the pointer at the top, and the two spin buttons.</summary>
internal static class DialogTurntableLayout
{
    private const float WheelY = -110, Face = 520;

    public static DialogTurntable Build(Node homeLayer, Vector3 hidden, DialogReward2 reward2)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogTurntable>(homeLayer, hidden, "幸运转盘", 660, 1000);
        d.scriptDialogReward2 = reward2;
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        Ui.Image(frame, "Rays", VisitorArt.Rays, 0, WheelY, 720, 720).Color = Color4.White.WithAlpha(0.7f);
        Ui.Image(frame, "Rim", VisitorArt.WheelRim, 0, WheelY, Face + 66, Face + 66);
        // Only this node is turned by the spin. The highlight, pointer and hub are its siblings
        // rather than its children, so they stay still while it rotates.
        var face = Ui.Image(frame, "gmItems", VisitorArt.Wheel, 0, WheelY, Face, Face);
        d.gmItems = face.Node;
        var glow = Ui.Image(frame, "gmBonusEffect", VisitorArt.WheelHighlight, 0, WheelY, Face, Face);
        glow.Node.SetActive(false);
        d.gmBonusEffect = glow.Node;
        // The face's top edge is at -110 - 260 = -370; adding 20 centres the pointer at -350,
        // overlapping the rim and the face.
        Ui.Image(frame, "Pointer", VisitorArt.WheelPointer, 0, WheelY - Face / 2 + 20, 84, 110);
        Ui.Image(frame, "Hub", Ui.Coin, 0, WheelY, 96, 96);

        var times = Ui.Sliced(frame, "Times", Ui.Bar, 0, 248, 320, 50, 24);
        Ui.Text(times.Node, "Label", "今日免费次数：", -24, -2, 220, 40, 26, Color4.White, null, HAlign.Center, FontFace.Plain);
        var n = Ui.Text(times.Node, "gmTextTimes", "1", 104, -3, 60, 44, 34, Ui.Gold, Ui.DarkBrown);
        d.gmTextTimes = n;
        d.gmButtonStart = Ui.Button(frame, "gmButtonStart", Ui.BtnGreen, 0, 350, 400, 110, "免费抽奖", 44, Ui.GreenOutline);
        // Shares the free button's place, so only one may be active: ShowTimes shows the free one
        // while the count is above 0, and this one otherwise.
        d.gmButtonRewardVideoAddTimes = TreasureChestLayout.VideoButton(frame, "gmButtonRewardVideoAddTimes", "看视频抽奖", 0, 350, 400);
        d.gmButtonRewardVideoAddTimes.Node.SetActive(false);
        Ui.Text(frame, "Hint", "每天一次免费抽奖，看视频可以继续抽", 0, 436, 560, 36, 24, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        return d;
    }
}
