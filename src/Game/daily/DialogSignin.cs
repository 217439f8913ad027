namespace Script.Game.Dialog;

/// <summary>
/// The daily sign-in: the days the server counts, today's video progress, and the milestone rewards,
/// each claimed by one more video once its days are reached. Nothing of it is kept on the device.
/// </summary>
public sealed class DialogSignin : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Node gmVerticalLayoutGroup = null!;
    public Template gmItem = null!;
    public Text gmTextDay = null!;
    public Text gmTextHint = null!;
    public Button gmButtonRule = null!;
    public DialogSigninRule scriptDialogSigninRule = null!;
    public DialogSigninReward scriptDialogSigninReward = null!;
    private Action? _close;

    /// <summary>How a row's claim button looks: claimed, reached and open, or not reached yet.</summary>
    private static string ButtonSprite(SigninItem item, int logins) =>
        item.State != 0 ? UI.Ui.BtnGreen : logins >= item.TotalDays ? UI.Ui.BtnOrange : UI.Ui.BtnGrey;

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            Exit();
            _close?.Invoke();
        });
        gmButtonRule.AddListener(() => scriptDialogSigninRule.Show(() => CommonData.GetInstance().SetCurrentUI(DialogName)));
    }

    public void Show(Action close)
    {
        OpenDialog();
        _close = close;
        int today = CommonData.GetInstance().GetCurrentDayRewardedVideoTimes();
        gmTextHint.Content = "<color='#F4EDE1'>今日打卡进度</color><color='#FEF23A'>（看视频 "
                             + today.ToString(CultureInfo.InvariantCulture) + "/10 次）</color>";
        StartRoutine(Init());
        CheckAdInterstitialfull();
        Enter();
    }

    /// <summary>The list routine: clears the rows and rebuilds them from the server's record.</summary>
    public IEnumerator Init()
    {
        for (int i = gmVerticalLayoutGroup.ChildCount - 1; i >= 0; i--)
        {
            var row = gmVerticalLayoutGroup.GetChild(i);
            row.SetActive(false);
            row.Destroy();
        }
        return Api.GetInstance().getSgSignLog(result =>
        {
            if (result.Exception != null || result.Data is not Signin record) return;
            if (Refusal(record) is { } why)
            {
                // Refused like an answer that does not decode: the list is not rebuilt.
                Log.Warn("DialogSignin: the sign-in record is refused, " + why);
                return;
            }
            Fill(record);
        });
    }

    /// <summary>
    /// Why a record cannot be shown as it stands, or null: a claim state the game does not know (a
    /// negative one would read as claimed), or a negative count of days.
    /// </summary>
    internal static string? Refusal(Signin record)
    {
        if (record.Logins < 0) return "Logins " + record.Logins.ToString(CultureInfo.InvariantCulture);
        foreach (var item in record.List)
        {
            string id = item.ID.ToString(CultureInfo.InvariantCulture);
            if (item.State is not (Unclaimed or Claimed)) return "item " + id + " has State " + item.State.ToString(CultureInfo.InvariantCulture);
            if (item.TotalDays < 0) return "item " + id + " has TotalDays " + item.TotalDays.ToString(CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>The claim states the server sends: not claimed yet, and claimed.</summary>
    internal const int Unclaimed = 0, Claimed = 1;

    private void Fill(Signin record)
    {
        gmTextDay.Content = record.Logins.ToString(CultureInfo.InvariantCulture);
        foreach (var item in record.List)
        {
            var row = Template.Instantiate(gmItem, gmVerticalLayoutGroup);
            // The server's texts go on screen only as short lines; otherwise the row says what it is itself.
            string days = item.TotalDays.ToString(CultureInfo.InvariantCulture);
            row.GetChild(0).GetRequired<Text>().Content = Inbound.IsLine(item.Title, 24) ? item.Title : "累计打卡" + days + "天";
            var bar = row.GetChild(1);
            // A milestone of no days is reached from the start.
            float fill = item.TotalDays > 0 ? (float)record.Logins / item.TotalDays : 1;
            var fillImage = bar.GetChild(0).GetRequired<Image>();
            fillImage.Type = ImageType.Filled;
            fillImage.FillAmount = float.IsFinite(fill) ? fill : 0;
            bar.GetChild(1).GetRequired<Text>().Content =
                record.Logins.ToString(CultureInfo.InvariantCulture) + "/" + item.TotalDays.ToString(CultureInfo.InvariantCulture);
            var claim = row.GetChild(2);
            claim.GetChild(0).GetRequired<Text>().Content = item.State != 0 ? "已领取" : Inbound.IsLine(item.AwardTitle, 12) ? item.AwardTitle : "领取";
            claim.GetRequired<Image>().Sprite = ButtonSprite(item, record.Logins);
            int logins = record.Logins;
            claim.GetRequired<Button>().AddListener(() => Claim(item, logins));
        }
        gmVerticalLayoutGroup.GetComponent<VerticalLayout>()?.Arrange();
    }

    private void Claim(SigninItem item, int logins)
    {
        if (logins < item.TotalDays)
        {
            MainScene.ShowToast("未满足条件");
            return;
        }
        if (item.State != 0)
        {
            MainScene.ShowToast("已经领取奖励");
            return;
        }
        scriptDialogSigninReward.Show(item, () =>
        {
            // The claim dialog cleared the open-dialog name; the sign-in beneath is what is open now.
            if (SceneTree.IsShownOnScreen(Node)) CommonData.GetInstance().SetCurrentUI(DialogName);
            StartRoutine(Init());
        });
    }

}
