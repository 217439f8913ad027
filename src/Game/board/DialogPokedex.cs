/*
 * Fills a scrolling list from a JSON asset once and shows or hides it on request. Start wires the
 * close button and starts Fill, which reads the asset, instantiates a row per usable entry and
 * stacks the rows. If the asset is missing or malformed the list stays empty, yet the dialog can
 * still be opened and closed.
 */
namespace Script.Game.Dialog;

/// <summary>The collection: ten special fruits with their skills, read from "Config/Pokedex".</summary>
public sealed class DialogPokedex : BaseDialog, IAdListener
{
    public const string PicturePath = "Texture/DialogDividend/";
    public Button gmButtonClose = null!;
    public Node gmContent = null!;
    public Template gmItem = null!;
    private Action? _close;

    /// <summary>Height of one row and the gap below it, for stacking the rows once.</summary>
    public float RowHeight = 180, RowGap = 16;

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            MainScene.HideUI(Node);
            Exit();
            _close?.Invoke();
            CommonData.GetInstance().SetCurrentUI(null);
        });
        StartRoutine(Fill());
    }

    private IEnumerator Fill()
    {
        // Hands control back first, so the loading and row building don't run inside Start.
        yield return null;
        var text = Platform.Assets.LoadText("Config/Pokedex");
        if (text == null)
        {
            Log.Warn("DialogPokedex: Config/Pokedex is missing");
            yield break;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Warn("DialogPokedex: Config/Pokedex is not JSON: " + e.Message);
            yield break;
        }
        // The row elements read from the document's memory, so they must be used before it is
        // disposed; the strings taken from them outlive it.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) yield break;
            int rows = 0;
            // Entries are looked up by the names "1" to "10", so rows follow the number and not
            // the order in the file. A missing entry is logged and skipped, and leaves no hole
            // because the stacking below goes by child index.
            for (int key = 1; key <= 10; key++)
            {
                if (!doc.RootElement.TryGetProperty(key.ToString(System.Globalization.CultureInfo.InvariantCulture), out var row)
                    || row.ValueKind != JsonValueKind.Object)
                {
                    Log.Warn("DialogPokedex: no row " + key);
                    continue;
                }
                string name = Member(row, "name");
                var item = Template.Instantiate(gmItem, gmContent);
                item.Name = "row" + key;
                // The child numbers are those of DialogPokedexLayout.Row; adding or moving a child
                // there shifts them. The name doubles as the picture's file name.
                item.GetChild(0).GetRequired<Image>().Sprite = PicturePath + name;
                item.GetChild(1).GetRequired<Text>().Content = name;
                item.GetChild(4).GetRequired<Text>().Content = Member(row, "skill");
                item.GetChild(7).GetRequired<Text>().Content = Member(row, "introduce");
                rows++;
            }
            // Rows stack from the top of the list once; the list never changes afterwards.
            float height = rows * (RowHeight + RowGap);
            // Ten rows give 10 * (180 + 16) = 1960, with a gap below the last one too; the first
            // centre is at -980 + 90 = -890 and the next at -694.
            gmContent.Size = new System.Numerics.Vector2(gmContent.Size.X, height);
            for (int i = 0; i < gmContent.ChildCount; i++)
                gmContent.GetChild(i).LocalPosition = new System.Numerics.Vector3(0, -height / 2 + RowHeight / 2 + i * (RowHeight + RowGap), 0);
            gmContent.Parent?.GetComponent<ScrollView>()?.ScrollToTop();
        }
    }

    /// <summary>
    /// A missing member, or one that is not a string, reads as empty, so an incomplete entry still
    /// gets its row.
    /// </summary>
    private static string Member(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Inbound(v.GetString()) : "";

    // A content row is one short line of text at most.
    private static string Inbound(string? s) => s is null ? "" : s.Length > 200 ? s[..200] : s;

    public void Show(Action close)
    {
        OpenDialog();
        _close = close;
        CheckAdInterstitialfull();
        Enter();
    }

}
