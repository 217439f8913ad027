/*
 * Runs the home screen: it shows the balances, opens the dialogs, sells dropped fruit and drives
 * the timed events. Show activates the panel and calls StartGame, which binds the buttons and then
 * either calls InitGame or starts the newcomer guide; CheckGuide calls InitGame later, once the
 * guided steps are done. InitGame starts the repeating timers and the time-away check, which ends
 * by starting the OnLine heartbeat. Values live in the CommonData singleton and the Refresh
 * methods copy them into labels, so code that changes a balance calls one of them to show it at
 * once.
 */
namespace Script.Game.UI;

/// <summary>
/// The home panel: the board, the balances, the buy button, the buttons that open every other panel,
/// and the game's clock (its repeating timers).
/// </summary>
public sealed partial class Home : Component
{
    /// <summary>
    /// Fields marked null! hold nothing until the layout code assigns them after AddComponent.
    /// Start already reads gmButtonYB, so a widget added here needs its assignment in the layout
    /// too, or its first use throws.
    /// </summary>
    public Image gmImageAvatar = null!;
    public Button gmButtonLottery = null!;
    public Button gmButtonPokedex = null!;
    public Button gmButtonIllustrate = null!;
    public Button gmButtonRedEnvelopeTransfer = null!;
    public Button gmButtonIngotsTransfer = null!;
    public Button gmButtonAllTransfer = null!;
    public Button gmButtonCoin = null!;
    public Text gmTextTotalCoin = null!;
    public Text gmTextGenCoin = null!;
    public Text gmTextRedEnvelope = null!;
    public Text? gmTextIngots;
    public Text gmTextAllTransferValue = null!;
    public Text gmTextSignProgress = null!;
    public Button gmButtonBuy = null!;
    public Image gmImageBuyImage = null!;
    public Text gmTextBuyCoin = null!;
    public Text gmTextBuyLevel = null!;
    /// <summary>
    /// The live drop target, whose HitBox CheckRecycle tests. It is separate from the bin picture
    /// that stays in view; ShowRecycle and ReleaseRecycle switch it on and off.
    /// </summary>
    public Node gmRecycel = null!;
    public Node gmFreeCoin = null!;
    public SyntheticArea scriptSyntheticArea = null!;
    /// <summary>
    /// Named for recycling, but HomeLayout makes it the text node inside
    /// gmButtonAutomaticSynthesis.
    /// </summary>
    public Node gmRecycleTime = null!;
    public Button gmButtonAvatar = null!;
    public Button gmButtonSignin = null!;
    public Button gmButtonRedEnvelopeBubbles1 = null!;
    public Button gmButtonRedEnvelopeBubbles2 = null!;
    public Button gmButtonAutomaticSynthesis = null!;
    public Node gmFinger = null!;
    public DialogLoading scriptDialogLoading = null!;
    public Settings scriptSettings = null!;
    public MyFruit scriptMyFruit = null!;
    public Transfer scriptTransfer = null!;
    public DialogAutomaticSynthesis scriptDialogAutomaticSynthesis = null!;
    public DialogWelcomeBack scriptDialogWelcomeBack = null!;
    public DialogRedEnvelopeBubbles scriptDialogRedEnvelopeBubbles = null!;
    public DialogCongratulations scriptDialogCongratulations = null!;
    public DialogPokedex scriptDialogPokedex = null!;
    public DialogIllustrate scriptDialogIllustrate = null!;
    public DialogGiftBag? scriptDialogGiftBag;
    public DialogRecycle scriptDialogRecycle = null!;
    public DialogTurntable scriptDialogTurntable = null!;
    public DialogSignin scriptDialogSignin = null!;
    public Rabbit scriptRabbit = null!;
    public Turtle scriptTurtle = null!;
    public TreasureChest scriptTreasureChest = null!;
    public FreeCoin ScriptFreeCoin = null!;
    public Node? gmGuide2, gmGuide3;
    public DialogRatio scriptDialogRatio = null!;
    public DialogUnlock scriptDialogUnlock = null!;
    public Text gmTextLIngots = null!;
    public Button gmButtonYB = null!;
    public DialogLIngots scriptDialogLIngots = null!;
    public CoinFlightAnim scriptCoinFlightAnim = null!;
    public RedEnvelopeFlightAnim scriptRedEnvelopeFlightAnim = null!;
    public Node gmAnimStart = null!, gmCoinEnd = null!, gmRedEnd = null!;
    public Button gmThawRedEnvelope = null!;
    public ThawRedEnvelope scriptThawRedEnvelope = null!;
    public Text gmTextUserId = null!;
    /// <summary>
    /// Lets InitGame register its timers only once, although both StartGame and CheckGuide lead
    /// there. A second set would double every beat.
    /// </summary>
    private bool initGame;

    private static CommonData Data => CommonData.GetInstance();

    protected override void Start()
    {
        gmButtonYB.RemoveAllListeners();
        gmButtonYB.AddListener(() => { MainScene.PlaySound(SoundEffects.CLICK); scriptDialogLIngots.Show(); });
        gmThawRedEnvelope.RemoveAllListeners();
        gmThawRedEnvelope.AddListener(() => { MainScene.PlaySound(SoundEffects.CLICK); scriptThawRedEnvelope.Show(); });
        // Started here and not in InitGame, so the user id label is filled during the guide too,
        // while InitGame's timers are still off.
        InvokeRepeating("RefreshThaw", RefreshThaw, 1, 1);
    }

    public void Show()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        StartGame();
        MainScene.ShowUI(Node);
        // Red envelopes earned in an earlier run whose answer never came are asked for again.
        MainScene.Claims.Resume();
    }

    private void StartGame()
    {
        InitEvent();
        // Guide flag 1 marks the guide as finished. While it is unset InitGame waits: CheckGuide
        // sets the flag and calls InitGame once flag 3 is set and flag 2 is not.
        if (Data.GetGuide(1)) InitGame();
        else
        {
            // No timers during the guide, but the balances and the buy offer show their values once.
            RefreshMyInfo();
            RefreshBuyInfo();
            RefreshLIngots();
            StartRoutine(Guide());
        }
    }

    /// <summary>
    /// Adds a handler behind the click sound; it does not clear the listeners already on the
    /// button. Pass click: false for a silent button, as the coin bar does.
    /// </summary>
    private static void Bind(Button button, Action handler, bool click = true) =>
        button.AddListener(() =>
        {
            if (click) MainScene.PlaySound(SoundEffects.CLICK);
            handler();
        });

    private void InitEvent()
    {
        gmButtonBuy.RemoveAllListeners();
        Bind(gmButtonBuy, BuyItem);
        Bind(gmButtonAvatar, () => scriptSettings.Show(() => { }));
        Bind(gmButtonAutomaticSynthesis, () =>
        {
            // While automatic merging still has time left, a tap makes only the click sound, so
            // the time cannot be topped up early.
            if (Data.GetAutomaticSynthesisTime() > 0) return;
            scriptDialogAutomaticSynthesis.Show(() => { }, () =>
            {
                Data.SetCurrentUI(null);
                Data.SetAutomaticSynthesisTime(300);
                // Runs the check now, so merging need not wait for the next beat of the one-second
                // timer.
                AutomaticSynthesisCheck();
            });
        });
        Bind(gmButtonLottery, () => scriptDialogTurntable.Show(() => { }));
        Bind(gmButtonIllustrate, () => scriptDialogIllustrate.Show(() => { }));
        Bind(gmButtonSignin, () => scriptDialogSignin.Show(() => { }));
        Bind(gmButtonPokedex, () => scriptDialogPokedex.Show(() => { }));
        Bind(gmButtonAllTransfer, () => scriptMyFruit.Show(() => { }));
        Bind(gmButtonIngotsTransfer, OpenTransferFromFinger);
        if (gmFinger.GetComponentInChildren<Button>() is { } finger) Bind(finger, OpenTransferFromFinger);
        Bind(gmButtonRedEnvelopeTransfer, () => scriptTransfer.Show(RefreshAmountNetwork));
        // The callback hides the bubble before the envelopes fly. The ShowRedEnvelopeBubbles1
        // timer brings the button back on its next beat, at most 20 seconds later.
        Bind(gmButtonRedEnvelopeBubbles1, () => scriptDialogRedEnvelopeBubbles.Show(() =>
        {
            gmButtonRedEnvelopeBubbles1.Node.SetActive(false);
            PlayRed();
        }));
        Bind(gmButtonRedEnvelopeBubbles2, () => scriptDialogRedEnvelopeBubbles.Show(() =>
        {
            gmButtonRedEnvelopeBubbles2.Node.SetActive(false);
            PlayRed();
        }));
        Bind(gmButtonCoin, () => MainScene.ShowToast("水果等级越高，生成金币越快"), click: false);

        // The photo is square; its frame is round.
        StartRoutine(ImageUtils.LoadImage(gmImageAvatar, Data.GetAvatar(), (int)gmImageAvatar.Node.Size.X, (int)gmImageAvatar.Node.Size.Y,
            () => Log.Info("头像加载成功"), () => Log.Info("头像加载失败"), round: true));
        // The last balance the server reported, until its answer comes.
        RefreshAmount();
        RefreshAmountNetwork();
    }

    /// <summary>
    /// Shared by the ingot tag and the pointing hand: either one records through SetFinger that the
    /// hand has been followed and hides it, then opens the transfer panel.
    /// </summary>
    private void OpenTransferFromFinger()
    {
        Data.SetFinger();
        gmFinger.SetActive(false);
        scriptTransfer.Show(RefreshAmountNetwork);
    }

    private void InitGame()
    {
        if (initGame) return;
        initGame = true;
        RefreshMyInfo();
        InvokeRepeating("RefreshMyInfo", RefreshMyInfo, 4, 4);
        RefreshBuyInfo();
        InvokeRepeating("RefreshBuyInfo", RefreshBuyInfo, 1, 1);
        InvokeRepeating("AutomaticSynthesisCheck", AutomaticSynthesisCheck, 1, 1);
        // The last two numbers are the first delay and the interval in seconds. The chest plays at
        // 30, 90, 150, the rabbit at 60, 180, 300 and the turtle at 120, 240, 360, so no two of
        // them start on the same second; keep that in mind when changing one.
        InvokeRepeating("PlayTreasureChest", PlayTreasureChest, 30, 60);
        InvokeRepeating("PlayRabbit", PlayRabbit, 60, 120);
        InvokeRepeating("PlayTurtle", PlayTurtle, 120, 120);
        InvokeRepeating("RefreshFreeCoin", RefreshFreeCoin, 1, 1);
        // The first bubble is switched on at 10, 30, 50 seconds and the second at 21, 36, 51. One
        // that was not tapped just stays on.
        InvokeRepeating("ShowRedEnvelopeBubbles1", ShowRedEnvelopeBubbles1, 10, 20);
        InvokeRepeating("ShowRedEnvelopeBubbles2", ShowRedEnvelopeBubbles2, 21, 15);
        CheckWelcomeBackReward();
        InvokeRepeating("AnimCoin", AnimCoin, 1, 4);
        InvokeRepeating("RefreshLIngots", RefreshLIngots, 1, 1);
    }

    /// <summary>
    /// Does more than repaint: it also stores the board's current rate through SetCurrentGenCoin.
    /// RefreshFreeCoin calls it every second besides its own four-second timer.
    /// </summary>
    public void RefreshMyInfo()
    {
        long coins = Data.GetCoin();
        long rate = scriptSyntheticArea.GetSecondGenCoin();
        Data.SetCurrentGenCoin(rate);
        gmTextTotalCoin.Content = _coinsText.Of(coins);
        gmTextGenCoin.Content = _rateText.Of(rate);
        gmTextAllTransferValue.Content = _transferText.Of(getTotalAmount());
        gmTextSignProgress.Content = _signText.Of(Data.GetCurrentDayRewardedVideoTimes());
    }

    // The once-a-second labels build a new string only when their value moved.
    private readonly UnitText _coinsText = new();
    private readonly UnitText _rateText = new(suffix: "/秒");
    private readonly ValueText<int> _transferText = new(a => a + "元");
    private readonly ValueText<int> _signText = new(v => v > 9 ? "已打卡" : v + "/10 ");
    private readonly ValueText<float> _ingotsText = new(v => v.ToString("F2", CultureInfo.InvariantCulture));

    public int getTotalAmount()
    {
        // Adds the amounts of unlocked levels from 1 up to Count - 1: with a Count of 5, levels 1
        // to 4 are looked at. A level missing from ItemInfos adds nothing.
        int n = Data.ItemInfos.Count;
        int sum = 0;
        for (int level = 1; level < n; level++)
            if (Data.IsItemUnlock(level) && Data.ItemInfos.TryGetValue(level, out var info)) sum += info.amount;
        return sum;
    }

    private void RefreshFreeCoin()
    {
        // The button that shows is the one that can be used: the buy button asks the purchase price.
        long price = PriceUtils.GetPurchasePrice(Data.GetBuyTimes(), BuyUtils.GetItemLevel(Data.GetCurrentLevel()));
        long coins = Data.GetCoin();
        RefreshMyInfo();
        // The comparison is strict: with a price of 105, 106 coins show the buy button and exactly
        // 105 show the free-coin button. The inner checks switch a button only when its state has
        // to change, so Show and Hide are not repeated every second.
        if (coins > price)
        {
            if (ScriptFreeCoin.IsShown) ScriptFreeCoin.Hide();
            if (!gmButtonBuy.Node.ActiveSelf) gmButtonBuy.Node.SetActive(true);
        }
        else
        {
            if (!ScriptFreeCoin.IsShown) ScriptFreeCoin.Show();
            if (gmButtonBuy.Node.ActiveSelf) gmButtonBuy.Node.SetActive(false);
        }
    }

    private void RefreshThaw()
    {
        Data.getThawEndTime();
        try
        {
            var id = SdkClient.GetInstance().GetParamsSync(SdkClient.GET_USER_ID);
            // Shows the first eight characters of the id. A null or shorter id is ignored, an
            // unchanged label is left alone before the whole id is tested, and only an id that
            // passes IsId is shown.
            if (id is { Length: >= 8 } && !id.AsSpan(0, 8).SequenceEqual(gmTextUserId.Content) && Inbound.IsId(id))
                gmTextUserId.Content = id[..8];
        }
        catch (Exception e)
        {
            // The label keeps its text; the native call's failure is not the player's business.
            Log.Info("user id: " + e.Message);
        }
    }

    public void RefreshAmount() => gmTextRedEnvelope.Content = AmountText();

    // Every red-envelope flight shows the balance again: its text is made anew only when the balance changed.
    private readonly ValueText<string> _amountText = new(a => a + "元");

    private string AmountText() => _amountText.Of(Data.GetTotalRedPacket());

    public void RefreshAmountNetwork()
    {
        if (Data.GetShowRatioUI())
        {
            // Cleared before the dialog opens, so one request for the ratio dialog shows it once,
            // not on every later refresh.
            Data.SetShowRatioUI(false);
            scriptDialogRatio.Show(() => { });
        }
        StartRoutine(Api.GetInstance().RedPacket(0, "0", result =>
        {
            if (result.Exception != null || result.Data is not string json) return;
            try
            {
                using var doc = JsonDocument.Parse(json);
                // Any other shape is a failed answer: the last known balance stays.
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("TotalRedPacket", out var total)) return;
                // The balance may arrive as a JSON string or a number. Raw text keeps a number's
                // digits as they were sent, with no rounding through a float; true, null or an
                // object gives null and is dropped below.
                var text = total.ValueKind switch
                {
                    JsonValueKind.String => total.GetString(),
                    JsonValueKind.Number => total.GetRawText(),
                    _ => null,
                };
                // The label changes only after Data has accepted the text, and AmountText then
                // reads the balance back from Data, so label and store agree.
                if (text == null || !Data.SetTotalRedPacket(text)) return;
                gmTextRedEnvelope.Content = AmountText();
            }
            catch (JsonException e)
            {
                Log.Info("RedPacket: " + e.Message);
            }
        }));
    }

    public void RefreshLIngots() => gmTextLIngots.Content = _ingotsText.Of(Data.getLIngots());

    public void PlayCoin() => scriptCoinFlightAnim.Play(gmAnimStart.WorldPosition, gmCoinEnd.WorldPosition);

    /// <summary>
    /// Shows the balance already stored in Data; it does not ask the server, which is the job of
    /// RefreshAmountNetwork.
    /// </summary>
    public void PlayRed()
    {
        scriptRedEnvelopeFlightAnim.Play(gmAnimStart.WorldPosition, gmRedEnd.WorldPosition);
        RefreshAmount();
    }

    private void PlayTreasureChest() => scriptTreasureChest.Play();
    private void PlayRabbit() => scriptRabbit.Play();
    private void PlayTurtle() => scriptTurtle.Play();

    public void ShowRedEnvelopeBubbles1() => gmButtonRedEnvelopeBubbles1.Node.SetActive(true);
    public void ShowRedEnvelopeBubbles2() => gmButtonRedEnvelopeBubbles2.Node.SetActive(true);

    // ---- coin generation and offline earnings ----

    /// <summary>Pulse of the coin balance: up to 1.3 over 0.3 s, then back to 1 at once.</summary>
    public void AnimCoin() => Tree.Tweens.Replay(_coinPulse ??= CoinPulse(gmTextTotalCoin.Node));

    // One pulse, played again every time: a replay takes its start scale afresh.
    private Engine.Tweens.Tween? _coinPulse;

    private static Engine.Tweens.Tween CoinPulse(Node n) =>
        Engine.Tweens.NodeTweens.DoScale(n, 1.3f, 0.3f).OnComplete(() => n.LocalScale = Vector3.One);

    /// <summary>
    /// The heartbeat, once a second. While the device's clock lies behind it, it moves on by the time
    /// played, so that setting the clock forward again does not read as time away.
    /// </summary>
    // One wait serves every beat: the routine keeps its own due time.
    private static readonly WaitSeconds Beat = new(1);

    public IEnumerator OnLine()
    {
        double played = Tree.Time;
        while (true)
        {
            yield return Beat;
            // Measures the real length of the beat in milliseconds, since a wait can end late:
            // 1.016 s gives 1016. Resetting played each time keeps a beat from being counted
            // twice.
            long step = (long)Math.Round((Tree.Time - played) * 1000);
            played = Tree.Time;
            Data.SetOnLineTimestamp(Math.Max(TimeUtils.DeviceTimestamp(), TimeUtils.ClockFloor() + step));
        }
    }

    public void CheckWelcomeBackReward()
    {
        // Read before OnLine starts, because the heartbeat overwrites this timestamp. Missing or
        // unreadable text becomes 0, which the next test takes as no earlier visit.
        long t0 = long.TryParse(Data.GetOnLineTimestamp(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
        long t1 = TimeUtils.Timestamp();
        // Both times are in milliseconds, so the offer needs one millisecond more than 30 minutes
        // away.
        if (t0 > 0 && t1 - t0 >= 1_800_001)
        {
            MainScene.PlaySound(SoundEffects.WELCOME_BACK);
            long r = scriptSyntheticArea.GetSecondGenCoin();
            long p = PriceUtils.GetPrice(Data.GetBuyTimes());
            long s = (t1 - t0) / 1000;
            long g = SaturatingMultiply(r, s);
            // Takes 30 per cent of the whole hundreds: 1850 gives 18 * 30 = 540. Dividing first
            // also keeps a saturated g from overflowing here.
            long h = g / 100 * 30;
            long c = SaturatingMultiply(8, p);
            // The offer is the smaller of h and c, eight times the price. Away 1800 s at a price
            // of 105, c is 840: a rate of 1 gives h = 540 and pays 540, a rate of 10 gives h =
            // 5400 and pays 840. A g of -100 or below takes c, so the offer does not follow a
            // negative product.
            long reward = h <= c && g > -100 ? h : c;
            scriptDialogWelcomeBack.Show(PlayCoin, s, reward);
        }
        StartRoutine(OnLine());
    }

    // A save from far in the past must not wrap the offered reward around.
    private static long SaturatingMultiply(long a, long b)
    {
        // An overflow is replaced by the limit on the side of the true sign: factors of opposite
        // sign give long.MinValue, factors of the same sign long.MaxValue.
        try { return checked(a * b); }
        catch (OverflowException) { return (a < 0) ^ (b < 0) ? long.MinValue : long.MaxValue; }
    }

    // ---- recycle area ----

    public void ShowRecycle() => gmRecycel.SetActive(true);
    public void ReleaseRecycle() => gmRecycel.SetActive(false);

    public void CheckRecycle(Vector2 touchPosition, int position)
    {
        // A drop outside the box, or from a position with no entry in GameItems, does nothing. A
        // hit only opens the dialog; the sale waits for Sell.
        var box = gmRecycel.GetComponentInChildren<HitBox>();
        if (box == null || !box.Contains(touchPosition)) return;
        if (Data.GameItems.TryGetValue(position, out var item)) OfferSale(item);
    }

    // Apart from the check, so its closure is made only when the bin takes a fruit, not on every drop.
    private void OfferSale(Script.Common.Types.SyntheticItem item) => scriptDialogRecycle.Show(item, () => { }, () => Sell(item));

    private void Sell(Script.Common.Types.SyntheticItem item)
    {
        // Checked again on confirming, because the dialog was open in between. An item already
        // sold has level 0, so it is not paid for twice.
        if (item.Level <= 0) return;
        Data.RunAction("sell", () =>
        {
            // The price is looked up by level, so it has to be read before the level is set to 0.
            Data.SetCoin(Data.recyclingPrice[item.Level] + Data.GetCoin());
            item.Level = 0;
            Data.UpdateGameItemsData();
        });
        scriptSyntheticArea.RefreshItems();
        RefreshMyInfo();
        RefreshBuyInfo();
        PlayCoin();
    }
}
