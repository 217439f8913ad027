namespace Script.Game.UI;

/// <summary>Puts the keyboard player on the scene root and its gold cursor among the board's highlights.</summary>
internal static class KeyboardPlayLayout
{
    public static readonly Color4 CursorColor = Color4.Hex("#ffc21a");

    public static KeyboardPlay Attach(Node root, Node canvas, Home home, DialogQuit quit)
    {
        var keys = root.AddComponent(new KeyboardPlay { gmCanvas = canvas, scriptHome = home, scriptDialogQuit = quit, scriptGameOptions = home.scriptSettings?.scriptGameOptions });
        var board = home.scriptSyntheticArea;
        keys.gmCursor = SyntheticAreaLayout.Highlight(board.gmHighlights ?? board.Node, "gmKeyCursor", CursorColor).Node;
        return keys;
    }
}
