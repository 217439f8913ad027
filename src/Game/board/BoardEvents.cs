namespace Script.Game.UI;

/// <summary>
/// What follows from a drop beyond the records: a merge's sound, counters and task report, the
/// guide step, the level-unlock dialog with its flights and ratio dialog, the gift bag at its merge
/// counts, and the dividend draw of a level-47 pair.
/// </summary>
internal sealed class BoardEvents
{
    private readonly SyntheticArea _area;
    private readonly BoardView _view;

    public BoardEvents(SyntheticArea area, BoardView view)
    {
        _area = area;
        _view = view;
    }

    private static CommonData Data => CommonData.GetInstance();

    /// <summary>Merges the origin's fruit into the target slot's one, inside the drop's action.</summary>
    public void Merge(SyntheticItem a, SyntheticItem b, int targetSlot)
    {
        MainScene.PlaySound(SoundEffects.SYNTHESIS);
        Data.AddSynthesisTimes();
        Data.AddCurrentDaySynthesisTimes();
        if (Data.GetCurrentDaySynthesisTimes() == 100) SdkClient.GetInstance().Task("task_hc_100_sg");
        _area.scriptHome.CheckGuide();
        int newLevel = BoardRules.Merge(a, b);
        _area.RefreshItems();
        _view.Merged(targetSlot);

        if (newLevel > Data.GetCurrentLevel()) ShowUnlock(newLevel);
        else GiftBagCheck();
    }

    // Apart from Merge, so a drop that merges nothing makes no closure.
    private void ShowUnlock(int level) => _area.scriptDialogNewItemUnlock.Show(() => UnlockClosed(level), level, Receive);

    private void GiftBagCheck()
    {
        int t = Data.GetSynthesisTimes();
        Log.Info("合成次数:" + t);
        var opening = BoardRules.GiftBagAt(t);
        if (opening == BoardRules.GiftBag.None) return;
        if (opening == BoardRules.GiftBag.EveryFifteen) Log.Info("%15 出广告:" + t);
        else Data.Set12(false);
        var paramsJson = new JsonObject
        {
            [SdkClient.AD_TYPE] = SdkClient.AD_TYPE_REWARDED_VIDEO,
            [SdkClient.REWARD_TYPE] = 0,
        };
        _area.scriptDialogGiftBag.Show(() => { _area.scriptHome.PlayRed(); _area.scriptHome.PlayCoin(); }, paramsJson.ToJsonString());
    }

    private void UnlockClosed(int level)
    {
        _area.scriptWXFlightAnim.Play(_area.gmStartAnim.WorldPosition, _area.gmWXAnimEnd.WorldPosition);
        if (BoardRules.RatioAfterUnlock(level) is var (oldRatio, newRatio)) _area.scriptDialogRatio.Show(() => { }, oldRatio, newRatio);
    }

    private void Receive()
    {
        _area.scriptHome.RefreshAmountNetwork();
        _area.scriptRedEnvelopeFlightAnim.Play(_area.gmStartAnim.WorldPosition, _area.gmRedEnvelopeFlightAnimEnd.WorldPosition);
    }

    /// <summary>
    /// Opens the dividend draw for a level-47 pair. Its prize lands on the two records of the drop,
    /// whatever they hold by then; closing it without a draw leaves both fruits.
    /// </summary>
    public void OpenDividends(SyntheticItem a, SyntheticItem b)
    {
        _area.scriptDialogReceiveDividends.Show(p =>
        {
            if (p == -1) return;
            Data.RunAction("dividends", () =>
            {
                BoardRules.TakeDividend(a, b, p);
                ShowUnlock(p);
                Data.UpdateGameItemsData();
            });
            _area.RefreshItems();
        });
    }
}
