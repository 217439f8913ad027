using System.Collections;
using System.Globalization;
using Common;
using Engine;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Engine.Widgets;
using Script.Common;
using Script.Common.Sdk;
using Script.Common.Utils;

namespace Script.Game.Dialog;

/// <summary>
/// The lucky wheel: one free spin a day for coins, then spins for a video (coins or a red envelope,
/// even odds). The prize is chosen first and fixes where the face stops; the face turns five seconds,
/// the highlight blinks, and the reward dialog shows what was credited.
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
    private bool _runing;
    private string _rewardType = "coin";
    public string rewardRedValue = "0.01";

    private float _spinFrom, _spinTo, _spinTime = -1;
    private Action? _afterReward;

    public bool IsRunning => _runing;
    public bool IsSpinning => _spinTime >= 0;

    protected override void Start()
    {
        _afterReward = () => CommonData.GetInstance().SetCurrentUI(DialogName);
        gmButtonStart.AddListener(FreeSpin);
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            _close?.Invoke();
        });
        gmButtonRewardVideoAddTimes.AddListener(() =>
        {
            _rewardType = RandomUtils.Random.Next(0, 2) == 1 ? "red" : "coin";
            RewardedVideo.Show(_rewardType == "coin" ? 1 : 0, this);
        });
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
        if (_runing) return;
        MainScene.PlaySound(SoundEffects.CLICK);
        var data = CommonData.GetInstance();
        int n = data.GetTurntableTimes();
        if (n <= 0)
        {
            MainScene.ShowToast("没有次数了，明天再来吧～");
            return;
        }
        _runing = true;
        _rewardType = "coin";
        Spin(CoinAngle);
        data.SetTurntableTimes(n - 1);
        ShowTimes(n - 1);
    }

    public void OnClose(string adInfo)
    {
        float target = _rewardType == "red" ? RedAngle : CoinAngle;
        if (CloseInfo.RewardType(adInfo) == "1")
        {
            Spin(target);
            return;
        }
        Log.Info("添加红包");
        StartRoutine(Api.GetInstance().RedPacket(2, CloseInfo.CustomAdId(adInfo), result =>
        {
            if (result.Exception != null) return;
            if (!RedPacketGrant.TryApply(result, out var current)) return;
            rewardRedValue = current;
            Spin(target);
        }));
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

    /// <summary>The highlight blinks eleven steps, then the prize is paid and shown.</summary>
    public IEnumerator StartBonusEffect()
    {
        for (int i = 0; i < BlinkSteps; i++)
        {
            gmBonusEffect.SetActive(i % 2 == 0);
            if (i == BlinkSteps - 1) gmBonusEffect.SetActive(false);
            yield return new WaitSeconds(_SLEEP);
        }
        _runing = false;
        var data = CommonData.GetInstance();
        Log.Info("当前购买次数:" + data.GetBuyTimes().ToString(CultureInfo.InvariantCulture));
        if (_rewardType == "coin")
        {
            long coin = RewardedVideo.Prices(12);
            data.AddCoin(coin);
            scriptDialogReward2.ShowCoin(_afterReward!, coin.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            scriptDialogReward2.ShowRedEnvelope(_afterReward!, rewardRedValue);
        }
    }

}
