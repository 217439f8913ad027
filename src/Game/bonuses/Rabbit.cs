namespace Script.Game.UI;

/// <summary>The rabbit: shows on its timer, spills red envelopes, and offers a red envelope for a video.</summary>
public sealed class Rabbit : SpillingVisitor
{
    public DialogMissRabbit scriptDialogMissRabbit = null!;

    protected override void OnTap()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        scriptDialogMissRabbit.Show(() =>
        {
            Hide();
            scriptHome.PlayRed();
        });
    }
}
