/*
 * Builds the wait panel, a dark rounded box with a star and a label, and returns its DialogLoading
 * component; Spin turns the star in Update.
 */
namespace Script.Game.UI;

internal static class DialogLoadingLayout
{
    public static DialogLoading Build(Node canvas, Vector3 hidden)
    {
        var panel = Ui.Node(canvas, nameof(DialogLoading), hidden, Ui.W, Ui.H);
        var dialog = panel.AddComponent(new DialogLoading());
        Ui.Blocker(panel, 110);
        var box = Ui.Image(panel, "Box", null, 0, 0, 280, 220);
        box.Color = new Color4(40, 24, 8, 210);
        box.CornerRadius = 36;
        var spinner = Ui.Image(box.Node, "Spinner", Ui.Star, 0, -26, 96, 96);
        spinner.Node.AddComponent(new Spin());
        Ui.Text(box.Node, "Label", "加载中…", 0, 62, 240, 44, 30, Color4.White);
        return dialog;
    }
}

/// <summary>Turns its object steadily (the wait panel's spinner).</summary>
internal sealed class Spin : Component
{
    /// <summary>
    /// The angle comes from the clock, so the frame rate does not change the speed: a turn takes
    /// 1.5 s, and at 2 s 480 % 360 gives 120.
    /// </summary>
    protected override void Update() => Node.Rotation = (float)(Tree.Time * 240 % 360);
}
