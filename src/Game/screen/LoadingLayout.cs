/*
 * Builds the start-up panel at the given hidden position, out of view until Loading.Show moves it,
 * and returns its Loading with the bar and the percentage text that its routine writes already
 * set.
 */
namespace Script.Game.UI;

internal static class LoadingLayout
{
    public static Loading Build(Node canvas, Vector3 hidden)
    {
        var panel = Ui.Node(canvas, nameof(Loading), hidden, Ui.W, Ui.H);
        var loading = panel.AddComponent(new Loading());
        Ui.Image(panel, "Bg", Ui.BgLoading, 0, 0, Ui.W, Ui.H).RaycastTarget = true;
        var title = Ui.Text(panel, "Title", "丰收乐园", 0, Ui.TopLeft(0, 430).Y, 700, 160, 118, Ui.Gold, Ui.DarkBrown);
        // Replaces the width Ui.Text derived from the font size, 118 / 12 or about 9.8.
        title.OutlineWidth = 8;
        title.Shadow = new Color4(0, 0, 0, 90);
        Ui.Text(panel, "Subtitle", "合成水果 · 收获快乐", 0, Ui.TopLeft(0, 548).Y, 600, 60, 40, Color4.White, Ui.Brown);
        // The track and the fill share this centre and size, so they overlap exactly; the hint at
        // barY - 62 sits above them because y grows downward.
        float barY = Ui.TopLeft(0, 1060).Y;
        Ui.Sliced(panel, "ProgressBg", Ui.ProgressBg, 0, barY, 560, 44, 20);
        var fill = Ui.Image(panel, "gmImageProgress", Ui.ProgressFill, 0, barY, 560, 44, ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        loading.gmImageProgress = fill;
        loading.gmTextProgress = Ui.Text(panel, "gmTextProgress", "0%", 0, barY - 2, 300, 40, 28, Color4.White, Ui.DarkBrown);
        Ui.Text(panel, "Hint", "正在进入果园…", 0, barY - 62, 400, 44, 28, Color4.White, Ui.Brown);
        return loading;
    }
}
