namespace Script.Game.UI;

// The newcomer guide: welcome, one guided purchase, one guided merge, then the game's timers.
public sealed partial class Home
{
    public Guide1 scriptGuide1 = null!;

    public IEnumerator Guide()
    {
        yield return new WaitSeconds(1);
        if (Data.GetGuide(1)) yield break;
        scriptGuide1.Show(() =>
        {
            GiveWelcomeFruit();
            Data.SetCurrentUI(null);
            gmGuide3?.SetActive(true);
        });
    }

    /// <summary>The welcome's own guide flag: the welcome fruit has been given, once for good.</summary>
    public const int WelcomeFruitGuide = 4;

    /// <summary>
    /// The fruit the guided purchase pairs with. It is given once and saved with its flag: a restart
    /// before the purchase finds it on the board (the guided merge still has its pair) and gives no
    /// other, wherever the player has moved it. A fruit already standing in the first slot is kept.
    /// </summary>
    private void GiveWelcomeFruit()
    {
        if (Data.GetGuide(WelcomeFruitGuide)) return;
        Data.RunAction("guide", () =>
        {
            var first = Data.GameItems[0];
            if (first.Level == SyntheticItem.Empty) first.Level = 1;
            Data.UpdateGameItemsData();
            Data.SetGuide(WelcomeFruitGuide);
        });
        scriptSyntheticArea.RefreshItems();
    }

    public void CheckGuide()
    {
        if (!Data.GetGuide(3)) return;
        if (Data.GetGuide(2)) return;
        if (Data.GetGuide(1)) return;
        Data.SetGuide(1);
        gmGuide2?.SetActive(false);
        InitGame();
    }
}
