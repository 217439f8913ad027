namespace Script.Game.UI;

/// <summary>
/// Automatic merging: while bought time lasts, once a second the board flies one fruit of the
/// lowest level held twice onto its partner, and the drop rules decide what that makes, exactly as
/// if the player had dragged it.
/// </summary>
internal sealed class BoardAutoMerge
{
    private readonly SyntheticArea _area;
    private readonly BoardView _view;
    private bool _running;
    // A fruit is in the air between two slots: presses wait until it lands.
    private bool _inFlight;

    public BoardAutoMerge(SyntheticArea area, BoardView view)
    {
        _area = area;
        _view = view;
    }

    private static CommonData Data => CommonData.GetInstance();
    private static bool DialogOpen => Data.GetCurrentUI() != null;

    public bool Running => _running;
    public bool InFlight => _inFlight;

    /// <summary>The once-a-second trigger: a pass starts only when nothing else has the board.</summary>
    public void Trigger()
    {
        if (!_area.AutomaticSynthesisEnabled || DialogOpen) return;
        // The player's own drag goes first; the next pass comes a second later.
        if (_area.Holding || _inFlight || _view.Count != CommonData.MaxAnimal) return;
        // The dividend draw names no open dialog, yet its pair must wait for it.
        if (SceneTree.IsShownOnScreen(_area.scriptDialogReceiveDividends.Node)) return;
        _area.StartRoutine(Pass());
    }

    /// <summary>One pass: at most one pair flies, then the pass waits half a second.</summary>
    public IEnumerator Pass()
    {
        yield return null;
        _running = true;
        if (!DialogOpen && !_area.Holding && BoardRules.AutomaticPair(Data.GameItems, out int from, out int to))
        {
            Fly(from, to, Data.GameItems[from].Level);
            yield return new WaitSeconds(0.5f);
            yield break;
        }
        _running = false;
    }

    private void Fly(int k, int j, int level)
    {
        var items = Data.GameItems;
        _area.DragOrigin = k;
        items[k].Status = SyntheticItem.StatusAutoSynthesisMove;
        items[j].Status = SyntheticItem.StatusAutoSynthesisMove;
        var flying = _area.gmSyntheticItemAutomatic;
        var end = _view.LaunchAutomatic(k, j, level);
        _inFlight = true;
        flying.DoMove(end, 0.15f).OnComplete(() =>
        {
            _inFlight = false;
            flying.SetActive(false);
            _area.SyntheticDetection(new Vector2(end.X, end.Y));
            // Once landed, neither slot is held for the flight any more, whatever the drop rules made of it.
            if (_area.DragOrigin == -1)
            {
                items[k].Status = SyntheticItem.StatusNormal;
                items[j].Status = SyntheticItem.StatusNormal;
            }
        });
    }
}
