/*
 * Asks for confirmation before the game ends. Show brings the dialog to the front and records
 * itself as the current UI; staying hides it and puts the earlier name back, while quitting ends
 * the scene tree directly.
 */
namespace Script.Game.UI;

/// <summary>The question before quitting from the keyboard: stay (the close cross or 继续游戏) or quit.</summary>
public sealed class DialogQuit : Component
{
    public Button gmButtonClose = null!;
    public Button gmButtonStay = null!;
    public Button gmButtonQuit = null!;
    private string? _before;

    protected override void Start()
    {
        gmButtonClose.AddListener(Close);
        gmButtonStay.AddListener(Close);
        gmButtonQuit.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            Tree.Quit();
        });
    }

    public void Show()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        Node.SetAsLastSibling();
        // Must be read before SetCurrentUI below replaces it, since Close restores this value.
        _before = CommonData.GetInstance().GetCurrentUI();
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI(nameof(DialogQuit));
    }

    private void Close()
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        MainScene.HideUI(Node);
        CommonData.GetInstance().SetCurrentUI(_before);
    }
}
