namespace Script.Game.Dialog;

/// <summary>Tells the player how far the unlocked fruit rewards are from the 1500 yuan needed to withdraw them.</summary>
public sealed class DialogInsufficientBalance : NoticeDialog
{
    public const int Goal = 1500;

    public void Show(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.CheckAdInterstitialfull();
        _close = close;
        var data = CommonData.GetInstance();
        data.AddDialogEnterTimes();
        data.SetCurrentUI("DialogInsufficientBalance");
        MainScene.ShowUI(Node);
        long shortfall = Goal - UnlockedRewardTotal(data);
        gmTextContent.Content = "您的余额暂时不足，满<color='red'>1500元</color>即可立即提现到微信，还差<color='red'>"
            + shortfall.ToString(CultureInfo.InvariantCulture) + "元</color>，继续合成水果即可领取更多奖励～";
        CheckAdInterstitialfull();
        Enter("DialogInsufficientBalance");
    }

    /// <summary>The rewards of the unlocked levels, leaving out the table's last level.</summary>
    public static long UnlockedRewardTotal(CommonData data)
    {
        long total = 0;
        int count = data.ItemInfos.Count;
        for (int level = 1; level < count; level++)
            if (data.IsItemUnlock(level) && data.ItemInfos.TryGetValue(level, out var info)) total += info.amount;
        return total;
    }
}
