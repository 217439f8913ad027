/*
 * Lists the fruit levels as a grid of cells, with the unlocked count and reward total above it.
 * Show opens the page, writes the totals and starts a routine: Init when the grid is still empty,
 * Refresh when cells exist. Both pass their cells to Fill, which sets the look and the click
 * handler. Cells are found again by position, so the content node must hold nothing but cells, in
 * level order.
 */
namespace Script.Game.UI;

/// <summary>
/// Every fruit level with its picture, name and cash reward, which of them are unlocked, and the two
/// totals. The cells are built on the first show and refilled on every later one.
/// </summary>
public sealed class MyFruit : Component
{
    public Button gmButtonClose = null!;
    public Button gmButtonTransferAll = null!;
    public Text gmTextAmount = null!;
    public Text gmTextUlockNum = null!;
    public Node gmGridLayoutGroupContent = null!;
    public Template gmItem = null!;
    public DialogInsufficientBalance scriptDialogInsufficientBalance = null!;
    private Action? _close;
    public DialogUnlock scriptDialogUnlock = null!;
    public Button gmButtonTransferRule = null!;
    public DialogLoading scriptDialogLoading = null!;

    // A cell's parts, by child index.
    public const int CellPicture = 0, CellLock = 1, CellName = 2, CellReward = 3;

    private static CommonData Data => CommonData.GetInstance();

    protected override void Start()
    {
        // The current UI is cleared before _close runs, so a name the callback sets is not wiped
        // again.
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            MainScene.HideUI(Node);
            Data.SetCurrentUI(null);
            _close?.Invoke();
            SdkClient.GetInstance().Close(SdkClient.CLOSE_NATIVE);
        });
        gmButtonTransferAll.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            scriptDialogInsufficientBalance.Show(() => { });
        });
        // Drops earlier listeners so that one press opens the rules once.
        gmButtonTransferRule.RemoveAllListeners();
        gmButtonTransferRule.AddListener(() => SdkClient.GetInstance().Open(SdkClient.TRANSFER_RULE));
    }

    public void Show(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _close = close;
        MainScene.ShowUI(Node);
        Data.SetCurrentUI("MyFruit");
        int count = Data.ItemInfos.Count;
        gmTextAmount.Content = getTotalAmount().ToString(CultureInfo.InvariantCulture) + "元";
        gmTextUlockNum.Content = GetUnlockNumber().ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);
        // The child count tells whether the cells were built before; nothing else records it.
        StartRoutine(gmGridLayoutGroupContent.ChildCount > 0 ? Refresh() : Init(1, count));
    }

    /// <summary>
    /// Shares its sum with the insufficient-balance dialog, so the amount here and the shortfall
    /// there come from the same rule.
    /// </summary>
    public long getTotalAmount() => DialogInsufficientBalance.UnlockedRewardTotal(Data);

    /// <summary>
    /// Leaves out the last level just as the reward total does, while Show prints the full count
    /// after the slash. With ten entries and everything unlocked the text reads "9/10".
    /// </summary>
    public int GetUnlockNumber()
    {
        int n = 0, count = Data.ItemInfos.Count;
        for (int level = 1; level < count; level++)
            if (Data.IsItemUnlock(level)) n++;
        return n;
    }

    public IEnumerator Init(int start, int end)
    {
        yield return null;
        // Runs up to and including end, so the last level gets a cell although the totals skip it.
        for (int level = start; level <= end; level++)
        {
            // A level missing from the table gets no cell and moves later cells forward. Refresh
            // looks for a level at child level - 1, so the table's keys have to run from 1 without
            // gaps.
            if (!Data.ItemInfos.TryGetValue(level, out var info)) continue;
            Fill(Template.Instantiate(gmItem, gmGridLayoutGroupContent), level, info);
        }
        // Placed at once, so that no cell moves under a press while the grid settles.
        LayoutSettle.Up(gmGridLayoutGroupContent);
        scriptDialogLoading.Hide();
    }

    public IEnumerator Refresh()
    {
        yield return null;
        int count = Data.ItemInfos.Count;
        // The second bound stops at the cells that exist, should the table hold more entries than
        // were built.
        for (int level = 1; level <= count && level - 1 < gmGridLayoutGroupContent.ChildCount; level++)
        {
            if (!Data.ItemInfos.TryGetValue(level, out var info)) continue;
            var cell = gmGridLayoutGroupContent.GetChild(level - 1);
            // Fill adds a listener on each call. Without this a press would also run the earlier
            // ones, with the unlock state of an earlier show.
            cell.GetComponent<Button>()!.RemoveAllListeners();
            Fill(cell, level, info);
        }
    }

    private void Fill(Node cell, int level, ItemInfo info)
    {
        // A name of its own, so that scripts can pick a cell.
        cell.Name = "Fruit" + level.ToString(CultureInfo.InvariantCulture);
        cell.GetChild(CellPicture).GetComponent<Image>()!.Sprite = Config.ItemPath + level.ToString(CultureInfo.InvariantCulture);
        cell.GetChild(CellName).GetComponent<Text>()!.Content = info.name;
        var reward = cell.GetChild(CellReward);
        reward.GetComponentInChildren<Text>()!.Content = "+" + info.amount.ToString(CultureInfo.InvariantCulture) + "元";
        // Either source opens the cell, but the totals ask only IsItemUnlock. A level reported by
        // GetItemUnlock alone is drawn unlocked and not counted.
        bool unlocked = Data.IsItemUnlock(level) || Data.GetItemUnlock(level);
        // Name and reward occupy the same place in the cell, so exactly one is visible: the name
        // when unlocked, the reward when locked.
        cell.GetChild(CellName).SetActive(unlocked);
        cell.GetChild(CellLock).SetActive(!unlocked);
        reward.SetActive(!unlocked);
        cell.GetChild(CellPicture).GetComponent<Image>()!.Grey = !unlocked;
        cell.GetComponent<Button>()!.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            // The captured unlocked value dates from the last fill and is renewed on the next
            // show. The callback makes this page the current UI again.
            scriptDialogUnlock.Show(() => Data.SetCurrentUI("MyFruit"), info, level, unlocked);
        });
    }
}
