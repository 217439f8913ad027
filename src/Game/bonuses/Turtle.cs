/// <summary>The turtle: shows on its timer, spills coins, and offers coins by the highest fruit's sale price.</summary>
public sealed class Turtle : SpillingVisitor
{
    public DialogMrTurtle scriptDialogMrTurtle = null!;

    protected override void OnTap() =>
        scriptDialogMrTurtle.Show(() =>
        {
            Hide();
            scriptHome.PlayCoin();
        });
}
