/*
 * Builds the hidden free-coin button and gives its FreeCoin component the ring it refills every
 * second. The component's scriptDialogReward2 is left for the caller to set, as its click handler
 * passes that dialog to the video plan.
 */
namespace Script.Game.UI;

/// <summary>The free-coin button: a coin inside a ring that fills towards the next price, and a video tag.</summary>
internal static class FreeCoinLayout
{
    public static FreeCoin Build(Node panel, Vector3 at)
    {
        var free = Ui.Button(panel, "gmFreeCoin", Ui.BtnYellow, at.X, at.Y, 340, 132);
        Ui.Image(free.Node, "RingBg", VisitorArt.RingBg, -104, -4, 108, 108);
        var ring = Ui.Image(free.Node, "gmImageProgress1", VisitorArt.RingFill, -104, -4, 108, 108, ImageType.Filled);
        ring.FillMethod = FillMethod.Radial360;
        // Starts empty; FreeCoin.Refresh then sets the share of the price already held, so 50
        // coins against a price of 200 give 0.25.
        ring.FillAmount = 0;
        // Shares the ring's centre; 70 against 108 leaves 19 units of ring around it.
        Ui.Image(free.Node, "Icon", Ui.Coin, -104, -4, 70, 70);
        Ui.Text(free.Node, "Label", "免费金币", 46, -22, 200, 50, 38, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        var tag = Ui.Sliced(free.Node, "VideoTag", Ui.BtnRed, 46, 30, 170, 40, 18);
        Ui.Image(tag.Node, "Video", VisitorArt.Video, -60, 0, 34, 34);
        Ui.Text(tag.Node, "Text", "看视频领取", 14, -2, 120, 32, 22, Color4.White, Ui.DarkBrown.WithAlpha(0.5f), HAlign.Center, FontFace.Plain);
        free.Node.SetActive(false);
        var script = free.Node.AddComponent(new FreeCoin());
        script.gmImageProgress1 = ring;
        return script;
    }
}
