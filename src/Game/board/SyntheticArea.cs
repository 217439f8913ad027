using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Common;
using Engine;
using Engine.Input;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Engine.Widgets;
using Script.Common;
using Script.Common.Sdk;
using Script.Common.Types;
using Script.Game.Dialog;

namespace Script.Game.UI;

/// <summary>
/// The merge board: twelve slots drawn from the slot records, press / drag / release handling,
/// the drop rules (merge, swap, move), buying into a free slot and the coin tick.
/// </summary>
public sealed class SyntheticArea : Component, IDragHandler
{
    public Template gmItem = null!;
    public Home scriptHome = null!;
    private readonly List<Node> _items = new();
    private readonly List<Node> _levelItems = new();
    private readonly List<Image> _itemImages = new();
    private readonly List<Text> _addCoinTexts = new();
    private readonly List<Script.Common.Utils.UnitText> _addCoinValues = new();
    private readonly List<Text> _levelTexts = new();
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
    private Node? _touchItem;
    private bool _automaticSynthesisEnabled;
    public DialogReward2? scriptDialogReward2;
    public DialogRatio scriptDialogRatio = null!;
    public WXFlightAnim scriptWXFlightAnim = null!;
    public Node gmWXAnimEnd = null!;
    public Node gmStartAnim = null!;
    /// <summary>The highlights over the slots, drawn above them and beneath the floating fruits.</summary>
    public Node? gmHighlights;
    public SlotHighlight? scriptDropTarget;
    private readonly SortedSet<int> _levels = new();

    /// <summary>Where slot N sits on the board (scene data).</summary>
    public Func<int, Vector3>? SlotPlacement;

    /// <summary>The slot objects, slot N at index N (for the home panel and tests).</summary>
    public IReadOnlyList<Node> Items => _items;
    public int DragOrigin => _startPosition;
    public bool AutomaticSynthesisEnabled { get => _automaticSynthesisEnabled; set => _automaticSynthesisEnabled = value; }

    private static CommonData Data => CommonData.GetInstance();
    private static bool DialogOpen => Data.GetCurrentUI() != null;

    protected override void Start()
    {
        _flyBack = FlyBackTween(); // made with the board, not in the middle of play
        StartRoutine(BuildSlots());
        InvokeRepeating("StartAutomaticSynthesis", StartAutomaticSynthesis, 4, 1);
    }

    private IEnumerator BuildSlots()
    {
        yield return null;
        foreach (var n in Data.GameItems.Keys.OrderBy(k => k))
        {
            var slot = Template.Instantiate(gmItem, Node);
            slot.Name = "item" + n;
            if (SlotPlacement != null) slot.LocalPosition = SlotPlacement(n);
            slot.SetActive(true);
            _items.Add(slot);
            _itemImages.Add(slot.GetChild(1).GetRequired<Image>());
            var coinText = slot.GetChild(4).GetRequired<Text>();
            coinText.Node.SetActive(false);
            _addCoinTexts.Add(coinText);
            _addCoinValues.Add(new Script.Common.Utils.UnitText(prefix: "+"));
            _levelItems.Add(slot.GetChild(2));
            _levelTexts.Add(slot.GetChild(2).GetChild(0).GetRequired<Text>());
        }
        // The highlights and then the floating fruits draw above the slots.
        gmHighlights?.SetAsLastSibling();
        gmSyntheticItemManual.SetAsLastSibling();
        gmSyntheticItemAutomatic.SetAsLastSibling();
        RefreshItems();
        InvokeRepeating("AddCoinAnim", AddCoinAnim, 4, 4);
    }

    protected override void Update()
    {
        var input = Tree.Input;
        var pointer = input.PointerPosition;
        // The mouse takes over from a fruit held by the keys.
        if (input.PointerDownThisFrame && _keyHeld) KeyCancel();
        // A press counts only where the board is what lies on top: not under a dialog's or an SDK overlay's shade.
        if (input.PointerDownThisFrame && !DialogOpen && !_automaticFlight && !_returning && OnTop(input.HitTest(pointer)))
        {
            _touchItem = GetTouchItem(pointer);
            if (_touchItem != null)
            {
                for (int i = 1; i < _touchItem.ChildCount; i++) _touchItem.GetChild(i).SetActive(false);
                var origin = Data.GameItems[_startPosition];
                gmSyntheticItemManual.WorldPosition = _touchItem.WorldPosition;
                gmSyntheticItemManual.GetChild(0).GetChild(0).GetRequired<Text>().Content = LevelText(origin.Level);
                gmSyntheticItemManual.GetRequired<Image>().Sprite = origin.GetSprite();
                gmSyntheticItemManual.SetActive(true);
                scriptHome.ShowRecycle();
            }
        }
        if (input.PointerUpThisFrame && DialogOpen && !_keyHeld && _touchItem != null && !_returning)
        {
            // A dialog came up while a fruit was held: the release belongs to the dialog, the fruit goes home.
            ClearHints();
            scriptHome.ReleaseRecycle();
            FlyBack();
        }
        else if (input.PointerUpThisFrame && !DialogOpen && !_keyHeld)
        {
            ClearHints();
            if (_touchItem != null && !_returning)
            {
                // A drop outside every target flies the fruit home instead of snapping it back.
                if (DropSlot(pointer) < 0 && !OverRecycle(pointer)) FlyBack();
                else
                {
                    SyntheticDetection(pointer);
                    scriptHome.CheckRecycle(pointer, _recyclerItemPosition);
                    _touchItem.SetActive(true);
                    _touchItem = null;
                }
            }
            scriptHome.ReleaseRecycle();
            if (!_returning) gmSyntheticItemManual.SetActive(false);
        }
        if (_items.Count == CommonData.MaxAnimal) RefreshItems();
    }

    private bool OnTop(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n == Node) return true;
        return false;
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (DialogOpen) return;
        gmSyntheticItemManual.WorldPosition = new Vector3(eventData.Position, 0);
        if (_touchItem == null || _keyHeld || _returning) return;
        Hint(DropSlot(eventData.Position));
        HoverRecycle(OverRecycle(eventData.Position));
    }

    // ---- where a dragged fruit would land ----

    public static readonly Color4 MergeHint = Color4.Hex("#5fdc3c");
    public static readonly Color4 MoveHint = Color4.Hex("#fffaf0");
    private static readonly Color4 RecycleLit = Color4.Hex("#ff5a3c"), RecycleColor = Color4.Hex("#d9412fdd");
    private static readonly Vector3 RecycleHoverScale = new(1.12f, 1.12f, 1);
    private bool _returning;
    private bool _recycleHover;

    /// <summary>The slot a drop at this point would land on (not the fruit's own); -1 for none.</summary>
    private int DropSlot(Vector2 p)
    {
        for (int n = 0; n < _items.Count; n++)
        {
            if (n == _startPosition) continue;
            var box = _items[n].GetComponent<HitBox>();
            if (box != null && box.Contains(p)) return n;
        }
        return -1;
    }

    private bool OverRecycle(Vector2 p) =>
        scriptHome.gmRecycel.ActiveSelf && scriptHome.gmRecycel.GetComponent<HitBox>() is { } box && box.Contains(p);

    /// <summary>Green over a slot the fruit would merge with, neutral over a move or a swap.</summary>
    private void Hint(int slot)
    {
        if (scriptDropTarget == null) return;
        if (slot < 0 || _startPosition < 0) { scriptDropTarget.Over(null); return; }
        var a = Data.GameItems[_startPosition];
        var b = Data.GameItems[slot];
        bool merge = a.Level > 0 && a.Level < SyntheticItem.TopLevel && a.Level == b.Level;
        scriptDropTarget.Tint(merge ? MergeHint : MoveHint);
        scriptDropTarget.Over(_items[slot]);
    }

    private void HoverRecycle(bool over)
    {
        if (over == _recycleHover) return;
        _recycleHover = over;
        var bin = scriptHome.gmRecycel;
        bin.LocalScale = over ? RecycleHoverScale : Vector3.One;
        if (bin.GetComponent<Image>() is { } img) img.Color = over ? RecycleLit : RecycleColor;
    }

    private void ClearHints()
    {
        scriptDropTarget?.Over(null);
        HoverRecycle(false);
    }

    /// <summary>True while a fruit dropped nowhere flies back to its slot.</summary>
    public bool Returning => _returning;

    // One flight home, replayed towards the slot of each fruit that goes back.
    private Tween? _flyBack;
    private Node? _flyBackSlot;

    private void FlyBack()
    {
        _flyBackSlot = _touchItem!;
        _returning = true;
        Tree.Tweens.Replay(_flyBack ??= FlyBackTween());
    }

    private Tween FlyBackTween() =>
        gmSyntheticItemManual.MoveTween(() => _flyBackSlot!.WorldPosition, 0.2f).SetEase(Ease.OutCubic).OnComplete(Landed);

    private void Landed()
    {
        _returning = false;
        gmSyntheticItemManual.SetActive(false);
        _touchItem = null;
        _startPosition = -1;
        _flyBackSlot?.SetActive(true);
        RefreshItems();
    }

    // ---- the keyboard's hold ----

    private bool _keyHeld;

    /// <summary>True while a fruit picked up by the keys waits to be dropped.</summary>
    public bool KeyHeld => _keyHeld;

    /// <summary>Lifts the fruit of a slot, as a press would; false for an empty slot or while the board is busy.</summary>
    public bool KeyPick(int slot)
    {
        if (_keyHeld || _touchItem != null || _automaticFlight || DialogOpen || slot < 0 || slot >= _items.Count) return false;
        if (Data.GameItems[slot].Level <= 0 || Data.GameItems[slot].Status != SyntheticItem.StatusNormal) return false;
        _startPosition = slot;
        _recyclerItemPosition = slot;
        _touchItem = _items[slot];
        for (int i = 1; i < _touchItem.ChildCount; i++) _touchItem.GetChild(i).SetActive(false);
        var origin = Data.GameItems[slot];
        gmSyntheticItemManual.GetChild(0).GetChild(0).GetRequired<Text>().Content = LevelText(origin.Level);
        gmSyntheticItemManual.GetRequired<Image>().Sprite = origin.GetSprite();
        gmSyntheticItemManual.SetActive(true);
        KeyFollow(slot);
        _keyHeld = true;
        return true;
    }

    /// <summary>The held fruit hovers above the highlighted slot.</summary>
    public void KeyFollow(int slot)
    {
        if (slot < 0 || slot >= _items.Count) return;
        gmSyntheticItemManual.WorldPosition = _items[slot].WorldPosition + new Vector3(0, -18, 0);
        Hint(slot == _startPosition ? -1 : slot);
    }

    /// <summary>Drops the held fruit on a slot by the same rules as a release there; its own slot puts it back.</summary>
    public void KeyDrop(int slot)
    {
        if (!_keyHeld || slot < 0 || slot >= _items.Count) return;
        _keyHeld = false;
        ClearHints();
        var touched = _touchItem;
        _touchItem = null;
        gmSyntheticItemManual.SetActive(false);
        var p = _items[slot].WorldPosition;
        SyntheticDetection(new Vector2(p.X, p.Y));
        touched?.SetActive(true);
    }

    public void KeyCancel()
    {
        if (!_keyHeld) return;
        _keyHeld = false;
        ClearHints();
        _touchItem = null;
        _startPosition = -1;
        gmSyntheticItemManual.SetActive(false);
        RefreshItems();
    }

    public Node? GetTouchItem(Vector2 vector2)
    {
        for (int n = 0; n < _items.Count; n++)
        {
            var box = _items[n].GetComponentInChildren<HitBox>();
            if (box == null || !box.Contains(vector2)) continue;
            if (Data.GameItems[n].Level > 0)
            {
                _startPosition = n;
                _recyclerItemPosition = n;
                return _items[n];
            }
            return null;
        }
        return null;
    }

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
        for (int n = 0; n < _items.Count; n++)
        {
            if (n == _startPosition) continue;
            var box = _items[n].GetComponent<HitBox>();
            if (box == null || !box.Contains(touchPosition)) continue;
            _endPosition = n;
            var a = items[_startPosition];
            var b = items[n];
            if (a.Level >= SyntheticItem.TopLevel || a.Level != b.Level) Swap(a, b);
            else if (a.Level == SyntheticItem.TopLevel - 1) OpenDividends(a, b);
            else Merge(a, b, _items[n]);
            break;
        }
        Data.UpdateGameItemsData();
    }

    private void Merge(SyntheticItem a, SyntheticItem b, Node target)
    {
        int level = a.Level;
        MainScene.PlaySound(SoundEffects.SYNTHESIS);
        Data.AddSynthesisTimes();
        Data.AddCurrentDaySynthesisTimes();
        if (Data.GetCurrentDaySynthesisTimes() == 100) SdkClient.GetInstance().Task("task_hc_100_sg");
        scriptHome.CheckGuide();
        a.Level = SyntheticItem.Empty;
        a.Status = SyntheticItem.StatusNormal;
        b.Level = level + 1;
        b.Status = SyntheticItem.StatusNormal;
        RefreshItems();
        target.SetActive(true);
        for (int i = 0; i < target.ChildCount; i++) target.GetChild(i).SetActive(true);
        if (target.ActiveInHierarchy) target.Find("StarAnim")?.GetComponent<Animations>()?.Play("star");

        int newLevel = level + 1;
        if (newLevel > Data.GetCurrentLevel())
            scriptDialogNewItemUnlock.Show(() => UnlockClosed(newLevel), newLevel, Receive);
        else
            GiftBagCheck();
    }

    private void GiftBagCheck()
    {
        int t = Data.GetSynthesisTimes();
        Log.Info("合成次数:" + t);
        bool open = false;
        if (t <= 75 && t % 15 == 0)
        {
            Log.Info("%15 出广告:" + t);
            open = true;
        }
        else if (t is >= 76 and <= 156 && t is 88 or 103 or 115 or 130 or 142 or 155)
        {
            Data.Set12(false);
            open = true;
        }
        else if (t >= 157 && t % 15 == 0)
        {
            Log.Info("%15 出广告:" + t);
            open = true;
        }
        if (!open) return;
        var paramsJson = new JsonObject
        {
            [SdkClient.AD_TYPE] = SdkClient.AD_TYPE_REWARDED_VIDEO,
            [SdkClient.REWARD_TYPE] = 0,
        };
        scriptDialogGiftBag.Show(() => { scriptHome.PlayRed(); scriptHome.PlayCoin(); }, paramsJson.ToJsonString());
    }

    private void UnlockClosed(int level)
    {
        scriptWXFlightAnim.Play(gmStartAnim.WorldPosition, gmWXAnimEnd.WorldPosition);
        if (level == 30) scriptDialogRatio.Show(() => { }, "1.2%", "1.5%");
        else if (level == 8) scriptDialogRatio.Show(() => { }, "1%", "1.2%");
    }

    private void Receive()
    {
        scriptHome.RefreshAmountNetwork();
        scriptRedEnvelopeFlightAnim.Play(gmStartAnim.WorldPosition, gmRedEnvelopeFlightAnimEnd.WorldPosition);
    }

    private void OpenDividends(SyntheticItem a, SyntheticItem b)
    {
        scriptDialogReceiveDividends.Show(p =>
        {
            if (p == -1) return;
            Data.RunAction("dividends", () =>
            {
                a.SetSprite(null);
                a.Level = SyntheticItem.Empty;
                a.Status = SyntheticItem.StatusNormal;
                b.Level += 1;
                b.Status = SyntheticItem.StatusNormal;
                b.SetSprite(Config.ItemPath + p);
                scriptDialogNewItemUnlock.Show(() => UnlockClosed(p), p, Receive);
                Data.UpdateGameItemsData();
            });
            RefreshItems();
        });
    }

    public void Swap(SyntheticItem o1, SyntheticItem o2)
    {
        int l1 = o1.Level, l2 = o2.Level;
        var s1 = o1.GetSprite();
        var s2 = o2.GetSprite();
        o1.Level = l2;
        o1.SetSprite(s2);
        o2.Level = l1;
        o2.SetSprite(s1);
    }

    public void RefreshItems()
    {
        var items = Data.GameItems;
        for (int n = 0; n < _items.Count; n++)
        {
            if (n == _startPosition) continue;
            var rec = items[n];
            var image = _itemImages[n];
            if (rec.Level != 0)
            {
                image.Node.SetActive(true);
                _levelTexts[n].Node.SetActive(true);
                _levelItems[n].SetActive(true);
                _levelTexts[n].Content = LevelText(rec.Level);
                image.Sprite = rec.Level < SyntheticItem.TopLevel ? ItemSprite(rec.Level) : rec.GetSprite();
            }
            else
            {
                image.Node.SetActive(false);
                _levelTexts[n].Node.SetActive(false);
                _levelItems[n].SetActive(false);
            }
        }
    }

    private static readonly string[] LevelTexts = Enumerable.Range(0, 64).Select(i => i.ToString()).ToArray();
    private static string LevelText(int level) => level >= 0 && level < LevelTexts.Length ? LevelTexts[level] : level.ToString();
    // The board is refreshed every frame: the same strings each time, not new ones.
    private static string ItemSprite(int level) => Config.ItemSprite(level);

    // ---- buying ----

    // The slots by number, in order: no enumerator or sort per purchase.
    public bool IsEmptyArea() => FirstSlot(buyable: false) >= 0;

    /// <summary>True when a purchase would find a slot: empty and not held by an automatic merge.</summary>
    public bool HasBuySlot() => FirstSlot(buyable: true) >= 0;

    private static int FirstSlot(bool buyable)
    {
        var items = Data.GameItems;
        for (int n = 0; n < CommonData.MaxAnimal; n++)
            if (items[n].Level == SyntheticItem.Empty && (!buyable || items[n].Status == SyntheticItem.StatusNormal)) return n;
        return -1;
    }

    public void Buy(int level)
    {
        int slot = FirstSlot(buyable: true);
        if (slot >= 0) Data.GameItems[slot].Level = level;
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
        long sum = 0;
        var items = Data.GameItems;
        for (int n = 0; n < _items.Count; n++)
        {
            var rec = items[n];
            var text = _addCoinTexts[n];
            if (rec.Level <= 0)
            {
                text.Node.SetActive(false);
                continue;
            }
            long gain = 4 * Data.GetGenCoin(rec.Level);
            text.Node.SetActive(true);
            text.Content = _addCoinValues[n].Of(gain);
            text.Node.GetComponent<Animations>()?.Play("add_coin");
            MainScene.PlaySound(SoundEffects.GEN_COIN);
            sum += gain;
        }
        Data.SetCoin(sum + Data.GetCoin());
    }

    // ---- automatic merging ----

    private bool _AutomaticSynthesisRuning;
    // A fruit is in the air between two slots: presses wait until it lands.
    private bool _automaticFlight;
    private readonly List<int> _passLevels = new();

    public bool AutomaticSynthesisRuning => _AutomaticSynthesisRuning;

    public void StartAutomaticSynthesis()
    {
        if (!_automaticSynthesisEnabled || DialogOpen) return;
        // The player's own drag goes first; the next pass comes a second later.
        if (_touchItem != null || _automaticFlight || _items.Count != 12) return;
        // The dividend draw names no open dialog, yet its pair must wait for it.
        if (SceneTree.IsShownOnScreen(scriptDialogReceiveDividends.Node)) return;
        StartRoutine(AutomaticSynthesis());
    }

    /// <summary>One pass: the lowest level that has a pair flies its first fruit onto the next one.</summary>
    public IEnumerator AutomaticSynthesis()
    {
        yield return null;
        var items = Data.GameItems;
        _levels.Clear();
        for (int n = 0; n < CommonData.MaxAnimal; n++)
            if (items[n].Level > 0) _levels.Add(items[n].Level);
        _passLevels.Clear();
        foreach (int level in _levels) _passLevels.Add(level);
        _AutomaticSynthesisRuning = true;
        for (int i = 0; i < _passLevels.Count; i++)
        {
            int d = _passLevels[i];
            int k = -1;
            for (int n = 0; n < CommonData.MaxAnimal && k < 0; n++)
                if (items[n].Level == d) k = n;
            if (k < 0) yield break;
            for (int j = 0; j < CommonData.MaxAnimal; j++)
            {
                if (j == k || items[j].Level != items[k].Level || DialogOpen || _touchItem != null) continue;
                Fly(k, j, d);
                yield return new WaitSeconds(0.5f);
                yield break;
            }
        }
        _AutomaticSynthesisRuning = false;
    }

    private void Fly(int k, int j, int level)
    {
        var items = Data.GameItems;
        _startPosition = k;
        items[k].Status = SyntheticItem.StatusAutoSynthesisMove;
        items[j].Status = SyntheticItem.StatusAutoSynthesisMove;
        var flying = gmSyntheticItemAutomatic;
        flying.GetRequired<Image>().Sprite = Config.ItemSprite(level);
        flying.GetChild(0).GetChild(0).GetRequired<Text>().Content = LevelText(level);
        flying.WorldPosition = _itemImages[k].Node.WorldPosition;
        flying.SetActive(true);
        _itemImages[k].Node.SetActive(false);
        _itemImages[j].Node.SetActive(false);
        var end = _itemImages[j].Node.WorldPosition;
        _automaticFlight = true;
        flying.DoMove(end, 0.15f).OnComplete(() =>
        {
            _automaticFlight = false;
            flying.SetActive(false);
            SyntheticDetection(new Vector2(end.X, end.Y));
            // Once landed, neither slot is held for the flight any more, whatever the drop rules made of it.
            if (_startPosition == -1)
            {
                items[k].Status = SyntheticItem.StatusNormal;
                items[j].Status = SyntheticItem.StatusNormal;
            }
        });
    }
}
