/*
 * Shows and hides a wait panel and records it as the current dialog meanwhile, which also holds
 * Home's automatic-merge countdown still.
 */
namespace Script.Game.Dialog;

/// <summary>The blocking wait panel shown around server calls.</summary>
public sealed class DialogLoading : Component
{
    public void Show()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI("DialogLoading");
    }

    public void Hide()
    {
        MainScene.HideUI(Node);
        CommonData.GetInstance().SetCurrentUI(null);
    }
}
