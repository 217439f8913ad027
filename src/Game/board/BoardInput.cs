namespace Script.Game.UI;

/// <summary>
/// The player's hands on the board: a press lifts a fruit, a drag carries it with the drop
/// highlight, a release drops it by the rules (or flies it home when it lands on nothing), and the
/// keys can pick a fruit up, carry it from slot to slot and drop it. Per frame it allocates nothing.
/// </summary>
internal sealed class BoardInput
{
    private readonly SyntheticArea _area;
    private readonly BoardView _view;
    private readonly Action _landed;
    private Node? _touchItem;
    private bool _returning;
    private bool _keyHeld;

    public BoardInput(SyntheticArea area, BoardView view)
    {
        _area = area;
        _view = view;
        _landed = Landed;
    }

    private static CommonData Data => CommonData.GetInstance();
    private static bool DialogOpen => Data.GetCurrentUI() != null;

    /// <summary>True while a fruit is held by the pointer or the keys.</summary>
    public bool Holding => _touchItem != null;
    public bool Returning => _returning;
    public bool KeyHeld => _keyHeld;

    /// <summary>Makes the flight home with the board, not in the middle of play.</summary>
    public void Start() => _view.MakeFlyBack(_landed);

    public void Update()
    {
        var input = _area.Tree.Input;
        var pointer = input.PointerPosition;
        // The mouse takes over from a fruit held by the keys.
        if (input.PointerDownThisFrame && _keyHeld) KeyCancel();
        // A press counts only where the board is what lies on top: not under a dialog's or an SDK overlay's shade.
        if (input.PointerDownThisFrame && !DialogOpen && !_area.AutomaticFlight && !_returning && OnTop(input.HitTest(pointer)))
        {
            _touchItem = GetTouchItem(pointer);
            if (_touchItem != null)
            {
                _view.Lift(_area.DragOrigin, Data.GameItems[_area.DragOrigin]);
                _area.scriptHome.ShowRecycle();
            }
        }
        if (input.PointerUpThisFrame && DialogOpen && !_keyHeld && _touchItem != null && !_returning)
        {
            // A dialog came up while a fruit was held: the release belongs to the dialog, the fruit goes home.
            _view.ClearHints();
            _area.scriptHome.ReleaseRecycle();
            FlyBack();
        }
        else if (input.PointerUpThisFrame && !DialogOpen && !_keyHeld)
        {
            _view.ClearHints();
            if (_touchItem != null && !_returning)
            {
                // A drop outside every target flies the fruit home instead of snapping it back.
                if (_view.DropSlot(pointer, _area.DragOrigin) < 0 && !OverRecycle(pointer)) FlyBack();
                else
                {
                    _area.SyntheticDetection(pointer);
                    _area.scriptHome.CheckRecycle(pointer, _area.RecyclerItemPosition);
                    _touchItem.SetActive(true);
                    _touchItem = null;
                }
            }
            _area.scriptHome.ReleaseRecycle();
            if (!_returning) _area.gmSyntheticItemManual.SetActive(false);
        }
    }

    private bool OnTop(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n == _area.Node) return true;
        return false;
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (DialogOpen) return;
        _area.gmSyntheticItemManual.WorldPosition = new Vector3(eventData.Position, 0);
        if (_touchItem == null || _keyHeld || _returning) return;
        _view.Hint(_view.DropSlot(eventData.Position, _area.DragOrigin), _area.DragOrigin);
        _view.HoverRecycle(OverRecycle(eventData.Position));
    }

    private bool OverRecycle(Vector2 p) =>
        _area.scriptHome.gmRecycel.ActiveSelf && _area.scriptHome.gmRecycel.GetComponent<HitBox>() is { } box && box.Contains(p);

    /// <summary>The slot object a press lifts (a slot holding a fruit), which becomes the drag origin; null for none.</summary>
    public Node? GetTouchItem(Vector2 vector2)
    {
        int n = _view.TouchedSlot(vector2);
        if (n < 0 || Data.GameItems[n].Level <= 0) return null;
        _area.DragOrigin = n;
        _area.RecyclerItemPosition = n;
        return _view.Slot(n);
    }

    private void FlyBack()
    {
        _returning = true;
        _view.FlyBack(_touchItem!, _landed);
    }

    private void Landed()
    {
        _returning = false;
        _area.gmSyntheticItemManual.SetActive(false);
        _touchItem = null;
        _area.DragOrigin = -1;
        _view.FlyBackSlot?.SetActive(true);
        _area.RefreshItems();
    }

    // ---- the keyboard's hold ----

    /// <summary>Lifts the fruit of a slot, as a press would; false for an empty slot or while the board is busy.</summary>
    public bool KeyPick(int slot)
    {
        if (_keyHeld || _touchItem != null || _area.AutomaticFlight || DialogOpen || slot < 0 || slot >= _view.Count) return false;
        var origin = Data.GameItems[slot];
        if (origin.Level <= 0 || origin.Status != SyntheticItem.StatusNormal) return false;
        _area.DragOrigin = slot;
        _area.RecyclerItemPosition = slot;
        _touchItem = _view.Slot(slot);
        _view.Lift(slot, origin);
        KeyFollow(slot);
        _keyHeld = true;
        return true;
    }

    /// <summary>The held fruit hovers above the highlighted slot.</summary>
    public void KeyFollow(int slot)
    {
        if (slot < 0 || slot >= _view.Count) return;
        _view.HoverOver(slot);
        int origin = _area.DragOrigin;
        _view.Hint(slot == origin ? -1 : slot, origin);
    }

    /// <summary>Drops the held fruit on a slot by the same rules as a release there; its own slot puts it back.</summary>
    public void KeyDrop(int slot)
    {
        if (!_keyHeld || slot < 0 || slot >= _view.Count) return;
        _keyHeld = false;
        _view.ClearHints();
        var touched = _touchItem;
        _touchItem = null;
        _area.gmSyntheticItemManual.SetActive(false);
        var p = _view.Slot(slot).WorldPosition;
        _area.SyntheticDetection(new Vector2(p.X, p.Y));
        touched?.SetActive(true);
    }

    public void KeyCancel()
    {
        if (!_keyHeld) return;
        _keyHeld = false;
        _view.ClearHints();
        _touchItem = null;
        _area.DragOrigin = -1;
        _area.gmSyntheticItemManual.SetActive(false);
        _area.RefreshItems();
    }
}
