/*
 * Runs the thaw panel, which shows how far the frozen envelope has thawed and lets the player
 * raise that by watching videos. Start wires the buttons, reads the winners' names and the
 * progress table, and starts the ticker that Update then moves. Show refreshes the panel from
 * CommonData, which holds the percentage and both video counters. A tap on the unlock button goes
 * through RequestVideo to VideoReward, whose Credit step calls Thaw to count the video and store
 * the percentage, and whose Paid step plays the flight and the bar. The layout has to fill the
 * public fields before Start runs.
 */
namespace Script.Game.UI;

/// <summary>
/// The red-envelope thaw task: a frozen envelope whose percentage rises to the progress table's value
/// after each watched video (ten a day), a ticker of winners, and a withdraw button at 100 %.
/// Everything lives on the device.
/// </summary>
public sealed class ThawRedEnvelope : Component, IAdListener
{
    public const int DailyVideos = 10;
    /// <summary>
    /// The last video count with a place in the progress table; at ten a day, 146 videos take 14
    /// full days and six videos of the 15th.
    /// </summary>
    public const int TableSize = 146;
    /// <summary>
    /// One round moves the ticker 20 units a second; the distance is fixed and does not follow the
    /// number of names.
    /// </summary>
    public const float MarqueeDistance = 1000, MarqueeSeconds = 50;
    internal const string NamesAsset = "Config/RandomName";
    internal const string ProgressAsset = "Config/Progress";
    private const int MaxNameLength = 16;

    public Button gmButtonClose = null!;
    public Button gmButtonRule = null!;
    public Button gmButtonTransfer = null!;
    public ThawRedEnvelopeRule scriptThawRedEnvelopeRule = null!;
    public Text gmTextRD = null!;
    public Text gmTextProgress = null!;
    public List<string> array = new();
    public Text gmTextTimesHint = null!;
    /// <summary>The progress table by total video count; NaN where the table has no usable value.</summary>
    public float[] _JObjectProgress = Array.Empty<float>();
    public Button gmButtonUnlock = null!;
    public RedEnvelopeFlightAnim scriptRedEnvelopeFlightAnim = null!;
    public Slider gmSlider = null!;
    public Node gmAnimStart = null!, gmAnimEnd = null!;
    public Button? gmButtonTests;
    public Node gmMarquee = null!;
    public Template gmTextItem = null!;

    /// <summary>
    /// Clock time at which the ticker began; -1 keeps Update idle until Play has stored the base
    /// position.
    /// </summary>
    private double _marqueeStart = -1;
    private Vector3 _marqueeBase;
    private Action<float>? _lock;

    private static CommonData Data => CommonData.GetInstance();

    protected override void Start()
    {
        if (gmButtonTests != null)
        {
            gmButtonTests.RemoveAllListeners();
            gmButtonTests.AddListener(PlayFlight);
        }
        gmButtonClose.RemoveAllListeners();
        gmButtonClose.AddListener(() => { MainScene.PlaySound(SoundEffects.CLICK); MainScene.HideUI(Node); });
        gmButtonRule.RemoveAllListeners();
        gmButtonRule.AddListener(() => { MainScene.PlaySound(SoundEffects.CLICK); scriptThawRedEnvelopeRule.Show(); });
        gmButtonTransfer.RemoveAllListeners();
        gmButtonTransfer.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            MainScene.ShowToast("您需先完成 1 次元宝提现以验证收款账户");
        });
        array = ReadNames(Platform.Assets.LoadText(NamesAsset));
        _JObjectProgress = ReadProgress(Platform.Assets.LoadText(ProgressAsset));
        gmButtonUnlock.RemoveAllListeners();
        gmButtonUnlock.AddListener(RequestVideo);
        // Lines are stacked downward by their own height: at 46 units the third one sits at Y 92.
        // An empty name list leaves the ticker blank.
        for (int i = 0; i < array.Count; i++)
        {
            var name = array[i];
            var line = Template.Instantiate(gmTextItem, gmMarquee);
            line.LocalPosition = new Vector3(0, i * line.Size.Y, 0);
            line.SetActive(true);
            line.GetComponentInChildren<Text>()!.Content = "恭喜<color='red'>" + name + "</color>成功解冻红包，<color='red'>200元</color>微信到账！";
        }
        StartRoutine(Play());
    }

    /// <summary>The ticker: from 0, up by 1000 over 50 s, again and again.</summary>
    public IEnumerator Play()
    {
        yield return null;
        _marqueeBase = gmMarquee.LocalPosition;
        _marqueeStart = Tree.Time;
    }

    // The ticker is stepped here from the clock: nothing is allocated per frame.
    protected override void Update()
    {
        if (_marqueeStart < 0) return;
        // The remainder is taken in double before the cast, so a long-running clock costs no
        // precision. At 60 s after the start t is 10, which puts the ticker 200 units above its
        // base.
        float t = (float)((Tree.Time - _marqueeStart) % MarqueeSeconds);
        gmMarquee.LocalPosition = new Vector3(_marqueeBase.X, _marqueeBase.Y - MarqueeDistance * t / MarqueeSeconds, _marqueeBase.Z);
    }

    internal float MarqueeOffset => _marqueeBase.Y - gmMarquee.LocalPosition.Y;

    public void Show()
    {
        MainScene.ShowUI(Node);
        MainScene.PlaySound(SoundEffects.CLICK);
        MainScene.CheckAdInterstitialfull();
        // The division drops part days: 129,600,000 ms (36 hours) shows 1, and the last 24 hours
        // show 0.
        long days = (Data.getThawEndTime() - Script.Common.Utils.TimeUtils.Timestamp()) / 86_400_000;
        gmTextRD.Content = "任务剩余时间：" + days.ToString(CultureInfo.InvariantCulture) + "天";
        float p = Data.GetThawAmount();
        StartRoutine(StartProgress(p / 100));
        bool done = p >= 100;
        gmButtonUnlock.Node.SetActive(!done);
        gmButtonTransfer.Node.SetActive(done);
        RefreshTimesHint();
        // Takes off the lock of an earlier opening. StartProgress waits before its first step, so
        // the lock it adds at its end comes after this call.
        gmSlider.RemoveAllListeners();
    }

    private void RefreshTimesHint()
    {
        // A stored count above the limit shows 0 instead of a negative number; 3 watched videos
        // leave 7.
        int remaining = Math.Max(0, DailyVideos - Data.GetDayThawTimes());
        // The limit is spelled out in this text, so a change to DailyVideos has to be made here
        // too.
        gmTextTimesHint.Content = "每天最大解冻视频为10个，今天还剩余" + remaining.ToString(CultureInfo.InvariantCulture) + "个";
    }

    /// <summary>Counts the bar and the percentage up to <paramref name="progress"/> (0 to 1), then locks the bar.</summary>
    public IEnumerator StartProgress(float progress)
    {
        yield return new WaitSeconds(0.1f);
        // Steps of 0.02 with a wait of 0.01 s each: a progress of 0.5 takes about 25 steps, and 0
        // skips the loop.
        for (float v = 0; v < progress; v += 0.02f)
        {
            gmSlider.Value = v;
            gmTextProgress.Content = "进度" + Percent(v * 100) + "%";
            yield return new WaitSeconds(0.01f);
        }
        // The loop's last step lies below the target, so the text is finished from the stored
        // percentage.
        gmTextProgress.Content = "进度" + Percent(Data.GetThawAmount()) + "%";
        gmSlider.RemoveAllListeners();
        // The delegate is made once and reads the stored percentage at each call, so it stays
        // right after later videos.
        _lock ??= _ => gmSlider.Value = Data.GetThawAmount() / 100;
        gmSlider.AddListener(_lock);
    }

    /// <summary>Three decimals from 99.961 on, where two would round up to a finished 100.00.</summary>
    internal static string Percent(float value) =>
        value.ToString(value >= 99.961f ? "F3" : "F", CultureInfo.InvariantCulture);

    private void RequestVideo()
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        // Checked before an ad is asked for. The counter itself rises in Thaw, so a video closed
        // early uses up no attempt.
        if (Data.GetDayThawTimes() >= DailyVideos)
        {
            MainScene.ShowToast("今日解冻次数已用尽，请明日再来");
            return;
        }
        // Carries Thaw's answer from Credit to Paid. VideoReward runs Paid only after a successful
        // save, so an undone credit starts no animation.
        bool moved = false;
        VideoReward.Show(new VideoReward.Plan
        {
            Name = "thaw video",
            AdParams = RewardedVideo.Params(null),
            Credit = adInfo =>
            {
                Log.Info("adInfo:" + adInfo);
                moved = Thaw();
                // No coins and no red-envelope claim: the percentage stored by Thaw is the whole
                // reward.
                return VideoPay.Nothing;
            },
            // The panel shows its own result: the flight and the bar.
            Paid = _ =>
            {
                if (!moved) return;
                PlayFlight();
                StartRoutine(StartProgress(Data.GetThawAmount() / 100));
                RefreshTimesHint();
            },
        });
    }

    /// <summary>Counts a watched video and moves the percentage to the table's value; false when it stays.</summary>
    private bool Thaw()
    {
        var data = Data;
        // Counted before the lookup, so the first video reads entry 1. Both counters rise even
        // when the percentage then stays.
        data.AddThawTimes();
        data.AddDayThawTimes();
        int n = data.GetThawTimes();
        if (n > TableSize) return false;
        float p = n < _JObjectProgress.Length ? _JObjectProgress[n] : float.NaN;
        if (float.IsNaN(p))
        {
            Log.Warn("ThawRedEnvelope: the progress table has no value for " + n.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        // The table holds total percentages, not steps: an entry of 37.5 stores 37.5 whatever
        // stood there before.
        data.SetThawAmount(p);
        return true;
    }

    private void PlayFlight() => scriptRedEnvelopeFlightAnim.Play(gmAnimStart.WorldPosition, gmAnimEnd.WorldPosition);

    /// <summary>The ticker's names: texts of 1 to 16 characters; anything else is left out with a log line.</summary>
    internal static List<string> ReadNames(string? text)
    {
        var names = new List<string>();
        if (text == null) { Log.Warn("ThawRedEnvelope: " + NamesAsset + " is missing"); return names; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Caught below, so a wrong root is logged like malformed text and gives an empty list.
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not an array");
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
                // Start puts the name between color tags, so a '<' in it could be read as markup.
                if (s is { Length: > 0 and <= MaxNameLength } && s.IndexOf('<') < 0) names.Add(s);
                else Log.Warn("ThawRedEnvelope: a name in " + NamesAsset + " is left out");
            }
        }
        catch (JsonException e)
        {
            Log.Warn("ThawRedEnvelope: " + NamesAsset + " " + e.Message);
        }
        return names;
    }

    /// <summary>The table by count 1 to 146; a missing or unusable value stays NaN.</summary>
    internal static float[] ReadProgress(string? text)
    {
        // One slot more than the table size lets the video count be the index; slot 0 is never
        // filled.
        var table = new float[TableSize + 1];
        Array.Fill(table, float.NaN);
        if (text == null) { Log.Warn("ThawRedEnvelope: " + ProgressAsset + " is missing"); return table; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Keys must be bare digits, without sign or spaces: "12" fills slot 12, while
                // "-1", "0" and "147" are skipped without a log line.
                if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > TableSize) continue;
                // When a count appears twice, the later usable value wins; an unusable one leaves
                // the slot as it was.
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float v) && v >= 0 && v <= 100) table[n] = v;
            }
        }
        catch (JsonException e)
        {
            Log.Warn("ThawRedEnvelope: " + ProgressAsset + " " + e.Message);
        }
        return table;
    }

}
