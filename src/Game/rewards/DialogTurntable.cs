namespace Script.Game.Dialog;

/// <summary>
/// The lucky wheel: one free spin a day for coins, then spins for a video (coins or a red envelope,
/// even odds). The prize is chosen first and fixes where the face stops; the face turns five seconds,
/// the highlight blinks, and the reward dialog shows what was credited. Each spin carries its own
/// prize, credited when the spin is earned, so neither a tap meanwhile nor closing the wheel changes it.
/// </summary>
public sealed class DialogTurntable : BaseDialog, IAdListener
{
    public const float SpinSeconds = 5;
    public const float CoinAngle = -1775, RedAngle = -1735;
    public const int BlinkSteps = 11;

    public Button gmButtonStart = null!;
    public Text gmTextTimes = null!;
    public Node gmItems = null!;
    public Node gmBonusEffect = null!;
    public Button gmButtonClose = null!;
    public Button gmButtonRewardVideoAddTimes = null!;
    public DialogReward2 scriptDialogReward2 = null!;
    private readonly float _SLEEP = 0.05f;
    private Action? _close;
    // A spin turns or blinks: from its start until its prize is shown.
    private bool _runing;
    private string _rewardType = "coin";
    public string rewardRedValue = "0.01";

    // A video spin's video has not closed yet, or its red envelope has not been answered.
    private bool _videoWaiting;
    private Prize _prize;
    private float _spinFrom, _spinTo, _spinTime = -1;
    private Action? _afterReward;

    /// <summary>What one spin pays: coins, or the server's red-envelope amount.</summary>
    private readonly record struct Prize(bool Red, long Coins, string RedAmount);

    public bool IsRunning => _runing;
    public bool IsSpinning => _spinTime >= 0;

    /// <summary>The wheel is on screen (not closed by the player).</summary>
    private bool IsOpen => SceneTree.IsShownOnScreen(Node);

    protected override void Start()
    {
        // The reward dialog gives the open-dialog name back to what is open beneath it; the wheel's comes
        // back only if it is still open.
        _afterReward = () => { if (IsOpen) CommonData.GetInstance().SetCurrentUI(DialogName); };
        gmButtonStart.AddListener(FreeSpin);
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            _close?.Invoke();
        });
        gmButtonRewardVideoAddTimes.AddListener(VideoSpin);
    }

    public void Show(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.CheckAdInterstitialfull();
        _close = close;
        var data = CommonData.GetInstance();
        data.AddDialogEnterTimes();
        MainScene.ShowUI(Node);
        data.SetCurrentUI(DialogName);
        ShowTimes(data.GetTurntableTimes());
    }

    private void ShowTimes(int n)
    {
        gmTextTimes.Content = n.ToString(CultureInfo.InvariantCulture);
        gmButtonStart.Node.SetActive(n > 0);
        gmButtonRewardVideoAddTimes.Node.SetActive(n <= 0);
    }

    private void FreeSpin()
    {
        if (_runing || _videoWaiting) return;
        MainScene.PlaySound(SoundEffects.CLICK);
        var data = CommonData.GetInstance();
        int n = data.GetTurntableTimes();
        if (n <= 0)
        {
            MainScene.ShowToast("没有次数了，明天再来吧～");
            return;
        }
        // The day's spin and its coins are one action: a game ended mid-spin keeps both.
        long coin = 0;
        if (!data.RunAction("wheel free spin", () =>
            {
                coin = RewardedVideo.Prices(12);
                data.AddCoin(coin);
                data.SetTurntableTimes(n - 1);
            }))
            return;
        _rewardType = "coin";
        StartSpin(new Prize(false, coin, ""));
        ShowTimes(n - 1);
    }

    private void VideoSpin()
    {
        // While the wheel turns, or a video spin is still on its way, the button does nothing.
        if (_runing || _videoWaiting) return;
        _rewardType = RandomUtils.Random.Next(0, 2) == 1 ? "red" : "coin";
        _videoWaiting = true;
        RedEnvelopeClaims.Claim? claim = null;
        VideoReward.Show(new VideoReward.Plan
        {
            Name = "lucky wheel video",
            AdParams = RewardedVideo.Params(_rewardType == "coin" ? 1 : 0),
            Closed = () => _videoWaiting = false,
            LoadFailed = _ => _videoWaiting = false,
            Credit = adInfo =>
            {
                // The close info says which prize the video was for: "1" is coins, anything else the red envelope.
                if (CloseInfo.RewardType(adInfo) == "1")
                {
                    long coins = RewardedVideo.Prices(12);
                    CommonData.GetInstance().AddCoin(coins);
                    return VideoPay.OfCoins(coins);
                }
                Log.Info("添加红包");
                // The claim is stored here, with the video's action; the wheel turns once the server has granted it.
                if (VideoReward.AdId(adInfo) is { } adId) claim = MainScene.Claims.Add(2, adId);
                return VideoPay.Nothing;
            },
            Paid = pay =>
            {
                if (claim is not { } c)
                {
                    if (pay.Coins > 0) StartSpin(new Prize(false, pay.Coins, ""));
                    return;
                }
                _videoWaiting = true;
                MainScene.Claims.Send(c,
                    granted: current =>
                    {
                        _videoWaiting = false;
                        rewardRedValue = current;
                        var prize = new Prize(true, 0, current);
                        // Closed meanwhile: the envelope is shown at once instead of turning a wheel nobody sees,
                        // or told by a toast when the player has opened another dialog since.
                        if (IsOpen) StartSpin(prize);
                        else if (CommonData.GetInstance().GetCurrentUI() != null) MainScene.Claims.Arrived(c, current, toast: true);
                        else PayOut(prize);
                    },
                    // No grant now: the claim waits in the save and its envelope is shown when it comes.
                    notGranted: () => _videoWaiting = false);
            },
        });
    }

    private void StartSpin(Prize prize)
    {
        _runing = true;
        _prize = prize;
        Spin(prize.Red ? RedAngle : CoinAngle);
    }

    /// <summary>Turns the face to <paramref name="angle"/> over five seconds, counting whole turns.</summary>
    private void Spin(float angle)
    {
        // Each spin starts from the face's angle within one turn, so a repeated target still turns
        // the full five-odd turns instead of standing still.
        float from = gmItems.Rotation % 360;
        if (from < 0) from += 360;
        gmItems.Rotation = from;
        _spinFrom = from;
        _spinTo = angle;
        _spinTime = 0;
    }

    // The spin is stepped here from the clock: nothing is allocated per frame.
    protected override void Update()
    {
        if (_spinTime < 0) return;
        _spinTime += Tree.DeltaTime;
        float u = Math.Min(1, _spinTime / SpinSeconds);
        gmItems.Rotation = _spinFrom + (_spinTo - _spinFrom) * Easing.Apply(Ease.OutQuad, u);
        if (u < 1) return;
        _spinTime = -1;
        StartRoutine(StartBonusEffect());
    }

    /// <summary>The highlight blinks eleven steps, then the spin's prize is shown.</summary>
    public IEnumerator StartBonusEffect()
    {
        for (int i = 0; i < BlinkSteps; i++)
        {
            gmBonusEffect.SetActive(i % 2 == 0);
            if (i == BlinkSteps - 1) gmBonusEffect.SetActive(false);
            yield return new WaitSeconds(_SLEEP);
        }
        _runing = false;
        PayOut(_prize);
    }

    /// <summary>Shows a prize already credited: coins on the device, or the server's red envelope.</summary>
    private void PayOut(Prize prize)
    {
        Log.Info("当前购买次数:" + CommonData.GetInstance().GetBuyTimes().ToString(CultureInfo.InvariantCulture));
        if (prize.Red) scriptDialogReward2.ShowRedEnvelope(_afterReward!, prize.RedAmount);
        else scriptDialogReward2.ShowCoin(_afterReward!, prize.Coins.ToString(CultureInfo.InvariantCulture));
    }
}
