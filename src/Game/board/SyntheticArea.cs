namespace Script.Game.UI;

/// <summary>
/// The merge board: twelve slots drawn from the slot records, the drop rules, buying into a free slot
/// and the coin tick. It is the component the scene and the rest of the game know; the work sits
/// beside it: <see cref="BoardRules"/> (the rules on the records alone), <see cref="BoardInput"/>
/// (pointer, drag and keys), <see cref="BoardView"/> (slots, floating fruits, highlights),
/// <see cref="BoardAutoMerge"/> and <see cref="BoardEvents"/> (what a merge sets off).
/// </summary>
public sealed class SyntheticArea : Component, IDragHandler
{
    public Template gmItem = null!;
    public Home scriptHome = null!;
    private int _startPosition = -1;
    private int _endPosition = -1;
    private int _recyclerItemPosition = -1;
    public Node gmSyntheticItemManual = null!;
    public Node gmSyntheticItemAutomatic = null!;
    public Node gmRedEnvelopeFlightAnimEnd = null!;
    public RedEnvelopeFlightAnim scriptRedEnvelopeFlightAnim = null!;
    public DialogNewItemUnlock scriptDialogNewItemUnlock = null!;
    public DialogReceiveDividends scriptDialogReceiveDividends = null!;
    public DialogGiftBag scriptDialogGiftBag = null!;
    private bool _automaticSynthesisEnabled;
    public DialogReward2? scriptDialogReward2;
    public DialogRatio scriptDialogRatio = null!;
    public WXFlightAnim scriptWXFlightAnim = null!;
    public Node gmWXAnimEnd = null!;
    public Node gmStartAnim = null!;
    /// <summary>The highlights over the slots, drawn above them and beneath the floating fruits.</summary>
    public Node? gmHighlights;
    public SlotHighlight? scriptDropTarget;

    /// <summary>Where slot N sits on the board (scene data).</summary>
    public Func<int, Vector3>? SlotPlacement;

    public static readonly Color4 MergeHint = Color4.Hex("#5fdc3c");
    public static readonly Color4 MoveHint = Color4.Hex("#fffaf0");

    private readonly BoardView _view;
    private readonly BoardInput _input;
    private readonly BoardAutoMerge _auto;
    private readonly BoardEvents _events;

    public SyntheticArea()
    {
        _view = new BoardView(this);
        _input = new BoardInput(this, _view);
        _auto = new BoardAutoMerge(this, _view);
        _events = new BoardEvents(this, _view);
    }

    /// <summary>The slot objects, slot N at index N (for the home panel and tests).</summary>
    public IReadOnlyList<Node> Items => _view.Items;

    /// <summary>The slot being dragged (by hand, the keys or an automatic merge); -1 between drags.</summary>
    public int DragOrigin { get => _startPosition; internal set => _startPosition = value; }

    /// <summary>The slot a release over the recycle area offers for sale.</summary>
    internal int RecyclerItemPosition { get => _recyclerItemPosition; set => _recyclerItemPosition = value; }

    public bool AutomaticSynthesisEnabled { get => _automaticSynthesisEnabled; set => _automaticSynthesisEnabled = value; }

    /// <summary>True while a fruit dropped nowhere flies back to its slot.</summary>
    public bool Returning => _input.Returning;

    /// <summary>True while a fruit picked up by the keys waits to be dropped.</summary>
    public bool KeyHeld => _input.KeyHeld;

    /// <summary>True while a fruit is held by the pointer or the keys.</summary>
    internal bool Holding => _input.Holding;

    /// <summary>True while an automatic merge's fruit is in the air.</summary>
    internal bool AutomaticFlight => _auto.InFlight;

    public bool AutomaticSynthesisRuning => _auto.Running;

    private static CommonData Data => CommonData.GetInstance();
    private static bool DialogOpen => Data.GetCurrentUI() != null;

    protected override void Start()
    {
        _input.Start();
        StartRoutine(BuildSlots());
        InvokeRepeating("StartAutomaticSynthesis", StartAutomaticSynthesis, 4, 1);
    }

    private IEnumerator BuildSlots()
    {
        yield return null;
        foreach (var n in Data.GameItems.Keys.OrderBy(k => k)) _view.AddSlot(n);
        _view.RaiseFloating();
        RefreshItems();
        InvokeRepeating("AddCoinAnim", AddCoinAnim, 4, 4);
    }

    protected override void Update()
    {
        _input.Update();
        if (_view.Count == CommonData.MaxAnimal) RefreshItems();
    }

    public void OnDrag(PointerEvent eventData) => _input.OnDrag(eventData);

    // ---- the keys ----

    /// <summary>Lifts the fruit of a slot, as a press would; false for an empty slot or while the board is busy.</summary>
    public bool KeyPick(int slot) => _input.KeyPick(slot);

    /// <summary>The held fruit hovers above the highlighted slot.</summary>
    public void KeyFollow(int slot) => _input.KeyFollow(slot);

    /// <summary>Drops the held fruit on a slot by the same rules as a release there; its own slot puts it back.</summary>
    public void KeyDrop(int slot) => _input.KeyDrop(slot);

    public void KeyCancel() => _input.KeyCancel();

    public Node? GetTouchItem(Vector2 vector2) => _input.GetTouchItem(vector2);

    // ---- the drop ----

    public void SyntheticDetection(Vector2 touchPosition)
    {
        if (_startPosition == -1 || DialogOpen) return;
        // A drop (merge, swap or move) and its counters are saved as one.
        _dropAt = touchPosition;
        Data.RunAction("drop", _drop ??= () => Drop(_dropAt));
        _startPosition = -1;
        _endPosition = -1;
        RefreshItems();
    }

    // Where the drop under way lands: one delegate serves every drop.
    private Vector2 _dropAt;
    private Action? _drop;

    private void Drop(Vector2 touchPosition)
    {
        var items = Data.GameItems;
        int target = _view.DropSlot(touchPosition, _startPosition);
        if (target >= 0) _endPosition = target;
        switch (BoardRules.RuleFor(items, _startPosition, target))
        {
            case BoardRules.Drop.Swap: BoardRules.Swap(items[_startPosition], items[target]); break;
            case BoardRules.Drop.Dividends: _events.OpenDividends(items[_startPosition], items[target]); break;
            case BoardRules.Drop.Merge: _events.Merge(items[_startPosition], items[target], target); break;
        }
        Data.UpdateGameItemsData();
    }

    public void Swap(SyntheticItem o1, SyntheticItem o2) => BoardRules.Swap(o1, o2);

    public void RefreshItems() => _view.Refresh(Data.GameItems, _startPosition);

    // ---- buying ----

    public bool IsEmptyArea() => BoardRules.FirstEmpty(Data.GameItems, buyable: false) >= 0;

    /// <summary>True when a purchase would find a slot: empty and not held by an automatic merge.</summary>
    public bool HasBuySlot() => BoardRules.FirstEmpty(Data.GameItems, buyable: true) >= 0;

    public void Buy(int level)
    {
        BoardRules.Place(Data.GameItems, level);
        Data.UpdateGameItemsData();
        RefreshItems();
    }

    // ---- coins ----

    public long GetSecondGenCoin()
    {
        // By slot number: the read-only view's enumerator would be a new object on every call (once a second).
        long sum = 0;
        var items = Data.GameItems;
        for (int n = 0; n < CommonData.MaxAnimal; n++)
            if (items.TryGetValue(n, out var rec) && rec.Level > 0) sum += Data.GetGenCoin(rec.Level);
        return sum;
    }

    public void AddCoinAnim()
    {
        var data = Data;
        long sum = _view.ShowCoinGains(data);
        data.SetCoin(sum + data.GetCoin());
    }

    // ---- automatic merging ----

    public void StartAutomaticSynthesis() => _auto.Trigger();

    /// <summary>One pass: the lowest level that has a pair flies its first fruit onto the next one.</summary>
    public IEnumerator AutomaticSynthesis() => _auto.Pass();
}
