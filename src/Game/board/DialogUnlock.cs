/*
 * Shows the details of one fruit level in a locked or an unlocked look. Show picks the look from
 * its unlock argument and sets all of it on every call, since the same nodes serve one fruit after
 * another. Both buttons lead to Close, which hides the dialog before it invokes the callback.
 */
namespace Script.Game.Dialog;

/// <summary>Shows one fruit level's picture, whether it is unlocked, and its reward.</summary>
public sealed class DialogUnlock : BaseDialog, Script.Common.Sdk.IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonOk = null!;
    public Text gmTextLevel = null!;
    public Text gmTextStatus = null!;
    public Text gmTextRewardValue = null!;
    public Text? gmTextSkill;
    public Node gmLock = null!;
    public Node gmUnLock = null!;
    public Image gmImageIcon = null!;
    /// <summary>The greyed-out look of a locked fruit.</summary>
    public bool gmMaterial = true;
    private Action? _close;

    protected override void Start()
    {
        gmButtonClose.AddListener(Close);
        gmButtonOk.AddListener(Close);
    }

    private void Close()
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        MainScene.HideUI(Node);
        CommonData.GetInstance().SetCurrentUI(null);
        Exit();
        _close?.Invoke();
    }

    public void Show(Action close, ItemInfo info, int level, bool unlock)
    {
        OpenDialog();
        _close = close;
        gmImageIcon.Sprite = info.texture;
        // Levels above TopLevel are displayed as TopLevel; the picture path below still uses the
        // level as given.
        gmTextLevel.Content = "等级: Lv." + Math.Min(level, SyntheticItem.TopLevel);
        if (unlock)
        {
            // The names read the other way round: gmLock holds the open padlock, so it is on for
            // an unlocked fruit, while gmUnLock, the closed one, is off.
            gmLock.SetActive(true);
            gmUnLock.SetActive(false);
            gmTextStatus.Content = "状态: 已解锁";
            gmTextRewardValue.Content = "奖励：      " + info.amount + "元 (已领取)";
            gmImageIcon.Sprite = Config.ItemPath + level;
            // Undoes the grey and the brown tint that an earlier locked fruit may have left on the
            // shared image.
            gmImageIcon.Grey = false;
            gmImageIcon.Color = Color4.Hex("#ffffff");
        }
        else
        {
            gmLock.SetActive(false);
            gmUnLock.SetActive(true);
            gmTextStatus.Content = "状态: 未解锁";
            gmTextRewardValue.Content = "奖励：      " + info.amount + "元 (解锁可领)";
            gmImageIcon.Sprite = Config.ItemPath + level;
            gmImageIcon.Grey = gmMaterial;
            gmImageIcon.Color = Color4.Hex("#B67D2E");
        }
        CheckAdInterstitialfull();
        Enter();
    }

}
