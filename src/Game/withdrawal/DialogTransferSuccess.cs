namespace Script.Game.Dialog;

/// <summary>Tells the player that the withdrawal was paid to WeChat.</summary>
public sealed class DialogTransferSuccess : NoticeDialog
{
    /// <param name="amount">the withdrawn yuan, as the server's decimal text</param>
    public void Show(Action close, string amount)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.CheckAdInterstitialfull();
        _close = close;
        CommonData.GetInstance().AddDialogEnterTimes();
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI("DialogTransferSuccess");
        gmTextContent.Content = "恭喜您提现成功，" + amount + "元现金已经打款到微信\t～";
        CheckAdInterstitialfull();
        Enter("DialogTransferSuccess");
    }
}
