namespace Script.Game.UI;

/// <summary>The board's scene objects: the board picture, the slot template and the floating fruits.</summary>
internal static class SyntheticAreaLayout
{
    public const int Columns = 3;
    public const float SlotSize = 168, Gap = 14;
    /// <summary>The board frame around the slots, on both sides together.</summary>
    public const float Frame = 56;

    public static SyntheticArea Build(Node parent, Vector3 pos)
    {
        float gridW = Columns * SlotSize + (Columns - 1) * Gap;
        float gridH = 4 * SlotSize + 3 * Gap;
        var board = Ui.Node(parent, nameof(SyntheticArea), pos, gridW + Frame, gridH + Frame);
        Ui.Sliced(board, "BoardBg", Ui.Board, 0, 0, gridW + Frame, gridH + Frame, 60);
        var area = board.AddComponent(new SyntheticArea());
        area.gmItem = new Template("gmItem", () => Slot());

        area.SlotPlacement = i => new Vector3(-gridW / 2 + SlotSize / 2 + i % Columns * (SlotSize + Gap),
            -gridH / 2 + SlotSize / 2 + i / Columns * (SlotSize + Gap), 0);
        area.gmHighlights = Ui.Node(board, "gmHighlights", 0, 0, gridW, gridH);
        area.scriptDropTarget = Highlight(area.gmHighlights, "gmDropTarget", Color4.White);
        area.gmSyntheticItemManual = Floating(board, "gmSyntheticItemManual");
        area.gmSyntheticItemAutomatic = Floating(board, "gmSyntheticItemAutomatic");
        area.gmStartAnim = Ui.Node(board, "gmStartAnim", 0, 0, 1, 1);
        return area;
    }

    /// <summary>One slot: 0 background, 1 fruit picture, 2 level badge (0 its text), 3 the merge splash, 4 coin-gain text.</summary>
    public static Node Slot()
    {
        var slot = new Node("item") { Size = new Vector2(SlotSize, SlotSize) };
        slot.AddComponent(new HitBox());
        Ui.Image(slot, "Bg", Ui.Slot, 0, 0, SlotSize, SlotSize);
        Ui.Image(slot, "Image", null, 0, 4, 144, 144, preserveAspect: true).Node.SetActive(false);
        var badge = Ui.Image(slot, "Level", Ui.Badge, -SlotSize / 2 + 30, -SlotSize / 2 + 30, 50, 50).Node;
        Ui.Text(badge, "Text", "1", 0, -1, 46, 40, 26, Color4.White, Ui.DarkBrown.WithAlpha(0.7f));
        var star = Ui.Image(slot, "StarAnim", Ui.Star, 0, 0, 144, 144);
        star.Node.LocalScale = Vector3.Zero;
        star.Node.AddComponent(new Animations()).Add("star", StarPop);
        // The coin text draws above the splash, so a merge never hides what the fruit earned.
        var coin = Ui.Text(slot, "AddCoin", "+0", 0, -48, SlotSize, 40, 30, Ui.Gold, Ui.OrangeOutline);
        coin.Node.AddComponent(new Animations()).Add("add_coin", AddCoin(coin));
        return slot;
    }

    /// <summary>
    /// The coin text rises (easing out) and fades (easing in). It plays every few seconds on every slot,
    /// so the clip keeps its one tween and replays it instead of making a sequence each time.
    /// </summary>
    private static Func<Node, Tween> AddCoin(Text text)
    {
        // Made with the board, so the first tick makes nothing either. It moves the text's own node:
        // a lambda capturing the clip's parameter would make a closure on every play.
        var node = text.Node;
        var rise = new ValueTween<float>(() => 0, t =>
        {
            node.LocalPosition = new Vector3(0, -48 - 42 * Easing.Apply(Ease.OutCubic, t), 0);
            text.Color = text.Color.WithAlpha(1 - Easing.Apply(Ease.InCubic, t));
        }, _ => 1, 0.9f, (a, b, t) => a + (b - a) * t).SetEase(Ease.Linear);
        return n =>
        {
            n.LocalPosition = new Vector3(0, -48, 0);
            text.Color = text.Color.WithAlpha((byte)255);
            return n.Tree!.Tweens.Replay(rise);
        };
    }

    private static Tween StarPop(Node n)
    {
        n.LocalScale = Vector3.Zero;
        n.Rotation = 0;
        var seq = n.Tree!.Tweens.Sequence();
        seq.Append(new ValueTween<Vector3>(() => n.LocalScale, v => n.LocalScale = v, _ => Vector3.One, 0.18f, Vector3.Lerp).SetEase(Ease.OutBack));
        seq.Join(new ValueTween<float>(() => n.Rotation, v => n.Rotation = v, s => s + 120, 0.42f, (a, b, t) => a + (b - a) * t));
        seq.Append(new ValueTween<Vector3>(() => n.LocalScale, v => n.LocalScale = v, _ => Vector3.Zero, 0.24f, Vector3.Lerp).SetEase(Ease.InQuad));
        return seq;
    }

    /// <summary>A slot-sized rounded frame with a faint fill, hidden until placed.</summary>
    public static SlotHighlight Highlight(Node parent, string name, Color4 color)
    {
        const float s = SlotSize + 8, edge = 9;
        var node = Ui.Node(parent, name, 0, 0, s, s);
        var h = node.AddComponent(new SlotHighlight());
        h.gmFill = Ui.Image(node, "Fill", null, 0, 0, s, s);
        h.gmFill.CornerRadius = 30;
        foreach (var (x, y, w, hh) in new[] { (0f, -s / 2 + edge / 2, s - 22, edge), (0f, s / 2 - edge / 2, s - 22, edge), (-s / 2 + edge / 2, 0f, edge, s - 22), (s / 2 - edge / 2, 0f, edge, s - 22) })
        {
            var e = Ui.Image(node, "Edge", null, x, y, w, hh);
            e.CornerRadius = edge / 2;
            h.gmEdges.Add(e);
        }
        h.Tint(color);
        node.SetActive(false);
        return h;
    }

    /// <summary>A fruit that follows the pointer: its picture on the object, child 0 the badge with child 0 its text.</summary>
    private static Node Floating(Node parent, string name)
    {
        var img = Ui.Image(parent, name, null, 0, 0, 156, 156, preserveAspect: true);
        var badge = Ui.Image(img.Node, "Level", Ui.Badge, -SlotSize / 2 + 30, -SlotSize / 2 + 30, 50, 50).Node;
        Ui.Text(badge, "Text", "1", 0, -1, 46, 40, 26, Color4.White, Ui.DarkBrown.WithAlpha(0.7f));
        img.Node.SetActive(false);
        return img.Node;
    }
}
