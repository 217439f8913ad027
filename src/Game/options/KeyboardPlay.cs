namespace Script.Game.UI;

/// <summary>
/// Plays the game from the keyboard: B (or Space) buys, the arrows move a highlight over the board
/// and Space picks a fruit up and drops it, Enter presses the top dialog's main button, Escape closes
/// the top dialog or asks before quitting, F1 opens the game settings. Sits on the scene root, so panels that take the back key
/// themselves (and the SDK's overlays above the game) hear it first.
/// </summary>
public sealed class KeyboardPlay : Component, IBackHandler
{
    public Node gmCanvas = null!;
    public Home scriptHome = null!;
    public DialogQuit scriptDialogQuit = null!;
    public GameOptions? scriptGameOptions;
    /// <summary>The highlight over the slot the keys point at.</summary>
    public Node gmCursor = null!;
    private int _slot = -1;

    private static CommonData Data => CommonData.GetInstance();

    /// <summary>The slot the highlight is on; -1 while the keys are not in use on the board.</summary>
    public int CursorSlot => _slot;

    protected override void Update()
    {
        var input = Tree.Input;
        if (input.PointerDownThisFrame) HideCursor();
        if (input.KeyPressed(Key.F1) && GameOnTop()) OpenOptions();
        if (input.KeyPressed(Key.M) && GameOnTop())
        {
            SoundSettings.SetMuted(!SoundSettings.Muted);
            scriptGameOptions?.Refresh();
            MainScene.ShowToast(SoundSettings.Muted ? "已静音" : "已取消静音");
        }
        if (!input.KeyPressed(Key.Enter) && !input.KeyPressed(Key.Space) && !input.KeyPressed(Key.B)
            && !input.KeyPressed(Key.Up) && !input.KeyPressed(Key.Down) && !input.KeyPressed(Key.Left) && !input.KeyPressed(Key.Right)) { FollowCursor(); return; }
        if (!GameOnTop()) return;

        var modal = TopModal(gmCanvas);
        if (modal != null)
        {
            if (input.KeyPressed(Key.Enter)) MainButton(modal)?.Click();
            return;
        }
        if (!BoardReady()) return;
        var board = scriptHome.scriptSyntheticArea;
        if (input.KeyPressed(Key.B) || (input.KeyPressed(Key.Space) && _slot < 0)) { if (IsUsable(scriptHome.gmButtonBuy)) scriptHome.gmButtonBuy.Click(); }
        else if (input.KeyPressed(Key.Space))
        {
            if (board.KeyHeld) board.KeyDrop(_slot);
            else if (!board.KeyPick(_slot)) return;
            MainScene.PlaySound(SoundEffects.CLICK);
        }
        int columns = SyntheticAreaLayout.Columns, count = board.Items.Count;
        if (count == 0) return;
        if (input.KeyPressed(Key.Left)) Move(-1, columns, count);
        if (input.KeyPressed(Key.Right)) Move(1, columns, count);
        if (input.KeyPressed(Key.Up)) Move(-columns, columns, count);
        if (input.KeyPressed(Key.Down)) Move(columns, columns, count);
        FollowCursor();
    }

    /// <summary>
    /// F1: the game settings, over whatever is open, so a choice that made the game hard to use (the
    /// picture's size, the sound) can always be undone without the mouse finding the avatar.
    /// </summary>
    private void OpenOptions()
    {
        var options = scriptGameOptions;
        if (options == null || SceneTree.IsShownOnScreen(options.Node)) return;
        options.Node.SetAsLastSibling();
        options.scriptKeyHelp?.Node.SetAsLastSibling();
        MainScene.PlaySound(SoundEffects.CLICK);
        options.Show();
    }

    private void Move(int step, int columns, int count)
    {
        if (_slot < 0) { _slot = 0; return; }
        int next = _slot + step;
        // Left and right stay on their row; up and down stop at the board's edge.
        if (Math.Abs(step) == 1 && next / columns != _slot / columns) return;
        if (next < 0 || next >= count) return;
        _slot = next;
    }

    private void FollowCursor()
    {
        var board = scriptHome.scriptSyntheticArea;
        bool show = _slot >= 0 && _slot < board.Items.Count && SceneTree.IsShownOnScreen(scriptHome.Node);
        if (gmCursor.ActiveSelf != show) gmCursor.SetActive(show);
        if (!show) return;
        gmCursor.WorldPosition = board.Items[_slot].WorldPosition;
        if (board.KeyHeld) board.KeyFollow(_slot);
    }

    private void HideCursor()
    {
        _slot = -1;
        if (gmCursor.ActiveSelf) gmCursor.SetActive(false);
    }

    private bool BoardReady() => Data.GetCurrentUI() == null && SceneTree.IsShownOnScreen(scriptHome.Node);

    /// <summary>Escape: the top dialog's close button; a fruit held by the keys goes back; otherwise the quit question.</summary>
    public bool OnBack()
    {
        if (!GameOnTop()) return false;
        var modal = TopModal(gmCanvas);
        if (modal != null)
        {
            var close = CloseButton(modal);
            // A dialog whose close button is not offered yet stays open.
            if (close != null) close.Click();
            return true;
        }
        var board = scriptHome.scriptSyntheticArea;
        if (board.KeyHeld) { board.KeyCancel(); return true; }
        scriptDialogQuit.Show();
        return true;
    }

    /// <summary>False while something outside the game's scene (an SDK page) lies over the screen's centre.</summary>
    private bool GameOnTop()
    {
        var hit = Tree.Input.HitTest(new System.Numerics.Vector2(SceneTree.DesignWidth / 2, SceneTree.DesignHeight / 2));
        for (var n = hit; n != null; n = n.Parent) if (n == Node) return true;
        return hit == null;
    }

    /// <summary>The top-most shown panel that covers what lies beneath it (a dialog or a full-screen panel), searched in draw order from the top.</summary>
    public static Node? TopModal(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        for (int i = node.ChildCount - 1; i >= 0; i--)
            if (TopModal(node.GetChild(i)) is { } found) return found;
        return IsModal(node) ? node : null;
    }

    /// <summary>A dialog's shade or a full-screen panel's ground: a child that takes every press on the screen.</summary>
    private static bool IsModal(Node node)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i);
            if (c.ActiveSelf && c.Size.X >= SceneTree.DesignWidth && c.Size.Y >= SceneTree.DesignHeight
                && c.GetComponent<Image>() is { RaycastTarget: true }) return SceneTree.IsShownOnScreen(node);
        }
        return false;
    }

    private static IEnumerable<Button> Buttons(Node root)
    {
        foreach (var n in root.Descendants())
            if (n.GetComponent<Button>() is { } b) yield return b;
    }

    private static bool IsUsable(Button b) => b.Interactable && !b.IsDestroyed && SceneTree.IsShownOnScreen(b.Node);

    public static Button? CloseButton(Node modal)
    {
        foreach (var b in Buttons(modal))
            if (IsClose(b) && IsUsable(b)) return b;
        return null;
    }

    /// <summary>A close button: named so, or showing the close cross under another name (the ingot withdrawal's).</summary>
    private static bool IsClose(Button b) => b.Node.Name == "gmButtonClose" || b.Node.GetComponent<Image>()?.Sprite == Ui.Close;

    /// <summary>The dialog's main button: the biggest one it shows, the close cross aside.</summary>
    public static Button? MainButton(Node modal)
    {
        Button? best = null;
        float bestArea = 0;
        foreach (var b in Buttons(modal))
        {
            if (IsClose(b) || !IsUsable(b)) continue;
            var r = b.Node.WorldRect;
            float area = r.Width * r.Height;
            if (area > bestArea) { best = b; bestArea = area; }
        }
        return best;
    }
}
