/*
 * Shows the player's ingot balance against six withdrawal tiers and explains what the chosen tier
 * still lacks. Start wires the buttons once; Show opens the panel, selects the 50 tier and writes
 * the balance. SetSelect is the centre: both Show and the tier buttons go through it, and it
 * stores the choice in select, which Withdraw later reads to pick its message. The balance and
 * level are only read here, never changed.
 */
namespace Script.Game.Dialog;

/// <summary>
/// The ingot withdrawal panel: six tiers, how far the ingot balance is from the chosen one, and what
/// else the tier asks for. Its withdraw button only ever answers with a toast.
/// </summary>
public sealed class DialogLIngots : Component
{
    public Button gmClose = null!;
    public Button gmButtonTransfer = null!;
    public Image gmProgress = null!;
    public Button gmItem50 = null!, gmItem200 = null!, gmItem500 = null!, gmItem1000 = null!, gmItem2000 = null!, gmItem5000 = null!;
    public Text gmTextDesc = null!;
    public Text gmTextAmount = null!;
    public Text gmTextProgress = null!;
    public int select = 50;

    /// <summary>
    /// Must stay in the same order as Items: Start pairs buttons and amounts by index, and
    /// SetSelect uses the index found here to pick the button.
    /// </summary>
    public static readonly int[] Tiers = { 50, 200, 500, 1000, 2000, 5000 };
    /// <summary>
    /// The messages and the progress text spell out 38 themselves, so a change here has to be made
    /// there too.
    /// </summary>
    public const int FruitLevelNeeded = 38;
    private static readonly Color4 Chosen = Color4.Hex("#FF4240");
    private static readonly Color4 Plain = new(0, 0, 0, 255);

    /// <summary>
    /// Builds a new array on each read, so the six fields must be assigned before Start runs.
    /// </summary>
    private Button[] Items => new[] { gmItem50, gmItem200, gmItem500, gmItem1000, gmItem2000, gmItem5000 };

    protected override void Start()
    {
        var items = Items;
        for (int i = 0; i < items.Length; i++)
        {
            // A copy per turn of the loop for the handler to capture. Capturing i instead would
            // read Tiers[6] on a click, since the loop leaves i at 6.
            int tier = Tiers[i];
            items[i].AddListener(() =>
            {
                MainScene.PlaySound(SoundEffects.CLICK);
                SetSelect(tier);
            });
        }
        gmButtonTransfer.AddListener(Withdraw);
        gmClose.AddListener(() =>
        {
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.PlaySound(SoundEffects.CLICK);
        });
    }

    public void Show()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.ShowUI(Node);
        MainScene.PlaySound(SoundEffects.CLICK);
        MainScene.CheckAdInterstitialfull();
        CommonData.GetInstance().SetCurrentUI("DialogLIngots");
        SetSelect(50);
        gmTextAmount.Content = Yuan(CommonData.GetInstance().getLIngots()) + "元";
    }

    /// <summary>
    /// Clears the mark and colour of all six tiers first, so at most one stays marked. An amount
    /// that is not in Tiers is still stored in select, but no tier is marked and the texts keep
    /// their old content.
    /// </summary>
    public void SetSelect(int amount)
    {
        foreach (var item in Items)
        {
            // Child 0 is the tile's mark and child 1 its label, in the order DialogLIngotsLayout
            // creates them.
            item.Node.GetChild(0).SetActive(false);
            item.Node.GetChild(1).GetComponent<Text>()!.Color = Plain;
        }
        select = amount;
        var data = CommonData.GetInstance();
        float l = data.getLIngots();
        int lv = data.GetCurrentLevel();
        Log.Info("CommonData.GetInstance().getLIngots();" + l.ToString(CultureInfo.InvariantCulture));
        Log.Info("CommonData.GetInstance().GetCurrentLevel();" + lv.ToString(CultureInfo.InvariantCulture));
        int index = Array.IndexOf(Tiers, amount);
        if (index < 0) return;
        var chosen = Items[index];
        chosen.Node.GetChild(0).SetActive(true);

        // The balance is checked before the level. With 50.5 of 200 the text names 149.50 as
        // missing, the bar fills to 0.2525 and reads "50.50/200"; a balance equal to the tier
        // moves on to the level check.
        if (amount - l > 0)
        {
            gmTextDesc.Content = "需要元宝达到" + amount.ToString(CultureInfo.InvariantCulture) + "元，还差" + Yuan(amount - l) + "元";
            gmProgress.FillAmount = l / amount;
            gmTextProgress.Content = Yuan(l) + "/" + amount.ToString(CultureInfo.InvariantCulture);
        }
        else if (lv <= FruitLevelNeeded - 1)
        {
            gmTextDesc.Content = "需要解锁第38级水果";
            // The cast keeps the fraction, as whole-number division would give 0 for levels below
            // 38. Level 37 fills about 0.97; level 38 goes to the last branch.
            gmProgress.FillAmount = lv / (float)FruitLevelNeeded;
            gmTextProgress.Content = lv.ToString(CultureInfo.InvariantCulture) + "/" + "38";
        }
        else
        {
            gmTextDesc.Content = "需要获得一个分红果王";
            gmProgress.FillAmount = 0;
            gmTextProgress.Content = "0" + "/" + "1";
        }
        chosen.Node.GetChild(1).GetComponent<Text>()!.Color = Chosen;
    }

    private void Withdraw()
    {
        var data = CommonData.GetInstance();
        // The order decides the message: any tier but 50 gets this toast, whatever the balance or
        // level.
        if (select != 50) MainScene.ShowToast("请先提现第一项");
        else if (data.getLIngots() < 50) MainScene.ShowToast("当前余额不足，快去攒元宝吧～");
        else if (data.GetCurrentLevel() > FruitLevelNeeded - 1) MainScene.ShowToast("获得一个分红果王即可提现");
        else MainScene.ShowToast("您解锁的水果等级还不满38级");
    }

    /// <summary>
    /// Two decimals, rounded: 49.999 shows as "50.00" though it still counts as less than 50.
    /// </summary>
    private static string Yuan(float v) => v.ToString("F", CultureInfo.InvariantCulture);
}
