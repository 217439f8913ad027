/*
 * Shows a reward and, for the "coin" type, adds it to the balance while opening, so leaving the
 * dialog pays nothing more. Show keeps the caller's callback, and both buttons run Leave, which
 * hides the dialog and then calls it. Each call of Show with a coin reward credits again, so call
 * it once per reward.
 */
namespace Script.Game.Dialog;

/// <summary>The reward of the welcome back: a coin reward is credited as the dialog opens.</summary>
public sealed class DialogCongratulations : BaseDialog
{
    public Button gmButtonClose = null!;
    public Button gmButtonAccept = null!;
    public Text gmTextReward = null!;
    public Image gmImageCoin = null!;
    public Image gmImageRedEnvelope = null!;
    public Text gmTextHint = null!;
    private Action? _close;
    private long _rewardValue;
    private bool coin;

    protected override void Start()
    {
        gmButtonClose.AddListener(Leave);
        gmButtonAccept.AddListener(Leave);
    }

    private void Leave()
    {
        // The current UI is cleared before the callback runs, so a panel opened by the callback
        // can register itself without being overwritten here.
        CommonData.GetInstance().SetCurrentUI(null);
        MainScene.HideUI(Node);
        Exit();
        _close?.Invoke();
    }

    public void Show(Action close, string rewardType, long rewardValue)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.CheckAdInterstitialfull();
        _close = close;
        _rewardValue = rewardValue;
        var data = CommonData.GetInstance();
        // The credit and the dialog's counters are saved together.
        using var credit = data.BeginAction("reward credit");
        if (rewardType == "coin")
        {
            coin = true;
            gmImageCoin.Node.SetActive(true);
            gmImageRedEnvelope.Node.SetActive(false);
            gmTextReward.Content = UnitSizeUtils.GetUnit(rewardValue);
            data.SetCoin(data.GetCoin() + rewardValue);
            gmTextHint.Node.SetActive(false);
        }
        else
        {
            // Any type other than "coin" lands here and leaves the coin balance unchanged.
            coin = false;
            gmImageCoin.Node.SetActive(false);
            gmImageRedEnvelope.Node.SetActive(true);
            gmTextHint.Node.SetActive(true);
        }
        data.AddDialogEnterTimes();
        MainScene.ShowUI(Node);
        data.SetCurrentUI(DialogName);
        CheckAdInterstitialfull();
        Enter();
    }

    internal bool IsCoin => coin;
    internal long RewardValue => _rewardValue;
}
