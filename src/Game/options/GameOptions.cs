using Common;
using Engine.Scene;
using Engine.Widgets;
using Script.Common;

namespace Script.Game.UI;

/// <summary>The game's own settings, opened from the settings panel: sound, the size of the picture, the key help.</summary>
public sealed class GameOptions : Component
{
    public Button gmButtonClose = null!;
    public Button gmButtonKeyHelp = null!;
    public KeyHelp scriptKeyHelp = null!;
    private string? _before;

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(_before);
        });
        gmButtonKeyHelp.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            scriptKeyHelp.Show();
        });
    }

    public void Show()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _before = CommonData.GetInstance().GetCurrentUI();
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI(nameof(GameOptions));
        Refresh();
    }

    private void Refresh() { }
}
