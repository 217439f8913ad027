/*
 * Fills the rule page with its two text sections when it starts, and opens the SDK's withdrawal
 * rules from either of two buttons.
 */
namespace Script.Game.UI;

/// <summary>The thaw task's rule page, with links to the native withdrawal rules.</summary>
public sealed class ThawRedEnvelopeRule : Component
{
    public Button gmButtonClose = null!;
    public Node gmRoot = null!;
    public Template gm1 = null!, gm2 = null!;
    public Button gmButtonRule = null!;

    protected override void Start()
    {
        gmButtonClose.AddListener(() => MainScene.HideUI(Node));
        gmButtonRule.AddListener(OpenRules);
        Template.Instantiate(gm1, gmRoot);
        var second = Template.Instantiate(gm2, gmRoot);
        // Child 2 is the button the layout adds after the section's title and text, so their order
        // must stay.
        second.GetChild(2).GetRequired<Button>().AddListener(OpenRules);
        gmRoot.GetComponent<VerticalLayout>()?.Arrange();
    }

    private static void OpenRules() => SdkClient.GetInstance().Open(SdkClient.TRANSFER_RULE);

    public void Show() => MainScene.ShowUI(Node);
}
