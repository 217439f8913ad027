/*
 * Stacks the instruction pages in a scroll view once, then shows and hides them on request. Start
 * wires the close button and turns the templates in items into children of gmContent, so those
 * fields must be set before it runs. Show stores the caller's callback, which the close button
 * invokes last.
 */
namespace Script.Game.Dialog;

/// <summary>The illustration pages: how the game is played, one page under another.</summary>
public sealed class DialogIllustrate : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Node gmContent = null!;
    public List<Template> items = new();
    private Action? _close;

    public float PageGap = 20;

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            Exit();
            _close?.Invoke();
        });
        foreach (var page in items) Template.Instantiate(page, gmContent);
        // The pages stack from the top once; they never change afterwards.
        float height = 0;
        for (int i = 0; i < gmContent.ChildCount; i++) height += gmContent.GetChild(i).Size.Y + (i > 0 ? PageGap : 0);
        gmContent.Size = new System.Numerics.Vector2(gmContent.Size.X, height);
        // Positions are centres measured from the middle of the content: five pages of 470 with
        // gaps of 20 give 2430, so the first centre is at -1215 + 235 = -980 and the next at -490.
        float y = -height / 2;
        for (int i = 0; i < gmContent.ChildCount; i++)
        {
            var page = gmContent.GetChild(i);
            page.LocalPosition = new System.Numerics.Vector3(0, y + page.Size.Y / 2, 0);
            y += page.Size.Y + PageGap;
        }
        gmContent.Parent?.GetComponent<ScrollView>()?.ScrollToTop();
    }

    public void Show(Action close)
    {
        OpenDialog();
        _close = close;
        CheckAdInterstitialfull();
        Enter();
    }

}
