namespace Script.Game.UI;

/// <summary>
/// What the board shows: the twelve slot objects drawn from their records, the floating fruits
/// (the one under the pointer, its flight home, the automatic merge's), the drop and recycle
/// highlights and the coin-gain texts. It holds no rule; the board tells it what to draw.
/// </summary>
internal sealed class BoardView
{
    private readonly SyntheticArea _area;
    private readonly List<Node> _items = new();
    private readonly List<Node> _levelItems = new();
    private readonly List<Image> _itemImages = new();
    private readonly List<Text> _addCoinTexts = new();
    private readonly List<UnitText> _addCoinValues = new();
    private readonly List<Text> _levelTexts = new();

    public BoardView(SyntheticArea area) => _area = area;

    /// <summary>The slot objects, slot N at index N.</summary>
    public IReadOnlyList<Node> Items => _items;
    public int Count => _items.Count;
    public Node Slot(int n) => _items[n];
    private Node Manual => _area.gmSyntheticItemManual;

    /// <summary>Copies the slot template as slot N: 1 the fruit picture, 2 the level badge (0 its text), 4 the coin-gain text.</summary>
    public void AddSlot(int n)
    {
        var slot = Template.Instantiate(_area.gmItem, _area.Node);
        slot.Name = "item" + n;
        if (_area.SlotPlacement != null) slot.LocalPosition = _area.SlotPlacement(n);
        slot.SetActive(true);
        _items.Add(slot);
        _itemImages.Add(slot.GetChild(1).GetRequired<Image>());
        var coinText = slot.GetChild(4).GetRequired<Text>();
        coinText.Node.SetActive(false);
        _addCoinTexts.Add(coinText);
        _addCoinValues.Add(new UnitText(prefix: "+"));
        _levelItems.Add(slot.GetChild(2));
        _levelTexts.Add(slot.GetChild(2).GetChild(0).GetRequired<Text>());
    }

    /// <summary>The highlights and then the floating fruits draw above the slots.</summary>
    public void RaiseFloating()
    {
        _area.gmHighlights?.SetAsLastSibling();
        _area.gmSyntheticItemManual.SetAsLastSibling();
        _area.gmSyntheticItemAutomatic.SetAsLastSibling();
    }

    /// <summary>Draws every slot from its record except <paramref name="skip"/>, the slot being dragged, left as the press drew it.</summary>
    public void Refresh(IReadOnlyDictionary<int, SyntheticItem> items, int skip)
    {
        for (int n = 0; n < _items.Count; n++)
        {
            if (n == skip) continue;
            var rec = items[n];
            var image = _itemImages[n];
            if (rec.Level != 0)
            {
                image.Node.SetActive(true);
                _levelTexts[n].Node.SetActive(true);
                _levelItems[n].SetActive(true);
                _levelTexts[n].Content = LevelText(rec.Level);
                image.Sprite = rec.Level < SyntheticItem.TopLevel ? Config.ItemSprite(rec.Level) : rec.GetSprite();
            }
            else
            {
                image.Node.SetActive(false);
                _levelTexts[n].Node.SetActive(false);
                _levelItems[n].SetActive(false);
            }
        }
    }

    // The board is refreshed every frame: the same strings each time, not new ones.
    private static readonly string[] LevelTexts = Enumerable.Range(0, 64).Select(i => i.ToString()).ToArray();
    public static string LevelText(int level) => level >= 0 && level < LevelTexts.Length ? LevelTexts[level] : level.ToString();

    // ---- hit tests ----

    /// <summary>The first slot whose hit box (on it or a child) holds the point; -1 for none.</summary>
    public int TouchedSlot(Vector2 p)
    {
        for (int n = 0; n < _items.Count; n++)
        {
            var box = _items[n].GetComponentInChildren<HitBox>();
            if (box != null && box.Contains(p)) return n;
        }
        return -1;
    }

    /// <summary>The slot a drop at this point would land on, by the slot's own hit box, never <paramref name="origin"/>; -1 for none.</summary>
    public int DropSlot(Vector2 p, int origin)
    {
        for (int n = 0; n < _items.Count; n++)
        {
            if (n == origin) continue;
            var box = _items[n].GetComponent<HitBox>();
            if (box != null && box.Contains(p)) return n;
        }
        return -1;
    }

    // ---- the fruit under the pointer ----

    /// <summary>Lifts a slot's fruit: the slot keeps only its background, the floating fruit shows it above the slot.</summary>
    public void Lift(int slot, SyntheticItem origin)
    {
        var item = _items[slot];
        for (int i = 1; i < item.ChildCount; i++) item.GetChild(i).SetActive(false);
        Manual.WorldPosition = item.WorldPosition;
        Manual.GetChild(0).GetChild(0).GetRequired<Text>().Content = LevelText(origin.Level);
        Manual.GetRequired<Image>().Sprite = origin.GetSprite();
        Manual.SetActive(true);
    }

    /// <summary>The fruit held by the keys hovers a little above a slot.</summary>
    public void HoverOver(int slot) => Manual.WorldPosition = _items[slot].WorldPosition + new Vector3(0, -18, 0);

    // One flight home, replayed towards the slot of each fruit that goes back.
    private Tween? _flyBack;
    private Node? _flyBackSlot;

    /// <summary>The slot the last flight home went to.</summary>
    public Node? FlyBackSlot => _flyBackSlot;

    /// <summary>Makes the flight home with the board, not in the middle of play.</summary>
    public void MakeFlyBack(Action landed) => _flyBack = FlyBackTween(landed);

    public void FlyBack(Node slot, Action landed)
    {
        _flyBackSlot = slot;
        _area.Tree.Tweens.Replay(_flyBack ??= FlyBackTween(landed));
    }

    private Tween FlyBackTween(Action landed) =>
        Manual.MoveTween(() => _flyBackSlot!.WorldPosition, 0.2f).SetEase(Ease.OutCubic).OnComplete(landed);

    // ---- highlights ----

    private static readonly Color4 RecycleLit = Color4.Hex("#ff5a3c"), RecycleColor = Color4.Hex("#d9412fdd");
    private static readonly Vector3 RecycleHoverScale = new(1.12f, 1.12f, 1);
    private bool _recycleHover;

    /// <summary>Green over a slot the fruit would merge with, neutral over a move or a swap; none for -1.</summary>
    public void Hint(int slot, int origin)
    {
        var target = _area.scriptDropTarget;
        if (target == null) return;
        if (slot < 0 || origin < 0) { target.Over(null); return; }
        var items = CommonData.GetInstance().GameItems;
        target.Tint(BoardRules.ShowsMerge(items[origin], items[slot]) ? SyntheticArea.MergeHint : SyntheticArea.MoveHint);
        target.Over(_items[slot]);
    }

    public void HoverRecycle(bool over)
    {
        if (over == _recycleHover) return;
        _recycleHover = over;
        var bin = _area.scriptHome.gmRecycel;
        bin.LocalScale = over ? RecycleHoverScale : Vector3.One;
        if (bin.GetComponent<Image>() is { } img) img.Color = over ? RecycleLit : RecycleColor;
    }

    public void ClearHints()
    {
        _area.scriptDropTarget?.Over(null);
        HoverRecycle(false);
    }

    // ---- merges ----

    /// <summary>The merged fruit's slot shows whole, with its star if it is on screen.</summary>
    public void Merged(int slot)
    {
        var target = _items[slot];
        target.SetActive(true);
        for (int i = 0; i < target.ChildCount; i++) target.GetChild(i).SetActive(true);
        if (target.ActiveInHierarchy) target.Find("StarAnim")?.GetComponent<Animations>()?.Play("star");
    }

    /// <summary>
    /// Sets the automatic merge's fruit off from slot <paramref name="from"/>'s picture with the standard picture of its level,
    /// hiding both slots' pictures; where it lands.
    /// </summary>
    public Vector3 LaunchAutomatic(int from, int to, int level)
    {
        var flying = _area.gmSyntheticItemAutomatic;
        flying.GetRequired<Image>().Sprite = Config.ItemSprite(level);
        flying.GetChild(0).GetChild(0).GetRequired<Text>().Content = LevelText(level);
        flying.WorldPosition = _itemImages[from].Node.WorldPosition;
        flying.SetActive(true);
        _itemImages[from].Node.SetActive(false);
        _itemImages[to].Node.SetActive(false);
        return _itemImages[to].Node.WorldPosition;
    }

    // ---- coins ----

    /// <summary>Every fruit shows what it earned in four seconds, with its sound; the sum earned.</summary>
    public long ShowCoinGains(CommonData data)
    {
        long sum = 0;
        var items = data.GameItems;
        for (int n = 0; n < _items.Count; n++)
        {
            var rec = items[n];
            var text = _addCoinTexts[n];
            if (rec.Level <= 0)
            {
                text.Node.SetActive(false);
                continue;
            }
            long gain = 4 * data.GetGenCoin(rec.Level);
            text.Node.SetActive(true);
            text.Content = _addCoinValues[n].Of(gain);
            text.Node.GetComponent<Animations>()?.Play("add_coin");
            MainScene.PlaySound(SoundEffects.GEN_COIN);
            sum += gain;
        }
        return sum;
    }
}
