namespace Script.Game.UI;

/// <summary>Builds the withdrawal panels and their dialogs, each dialog after the panel it opens over.</summary>
internal static class WithdrawalLayout
{
    public static void Build(Node layer, Vector3 hidden, Home home, HomeLayout.Dialogs dialogs)
    {
        var success = NoticeDialogLayout.Build<DialogTransferSuccess>(layer.Parent ?? layer, hidden, "提现成功", Ui.WeChat, "好的");
        var records = TransferRecordLayout.Build(layer, hidden, dialogs.Exception!);
        home.scriptTransfer = TransferLayout.Build(layer, hidden, records, success, dialogs.Loading);
        records.Node.SetAsLastSibling();
        // The unlock dialog comes with the board's dialogs, after this panel.
        home.scriptMyFruit = MyFruitLayout.Build(layer, hidden, null!, null!, dialogs.Loading);
        home.scriptMyFruit.scriptDialogInsufficientBalance = NoticeDialogLayout.Build<DialogInsufficientBalance>(layer, hidden, "余额不足", Ui.RedEnvelope, "继续合成");
        home.scriptDialogLIngots = DialogLIngotsLayout.Build(layer, hidden);
    }
}
