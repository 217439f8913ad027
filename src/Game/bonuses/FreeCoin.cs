using Engine.Scene;

namespace Script.Game.UI;

/// <summary>
/// The free-coin button that takes the buy button's place when coins run short. Its video reward is
/// not built yet: for now it only shows and hides.
/// </summary>
public sealed class FreeCoin : Component
{
    public bool IsShown => Node.ActiveSelf;
    public void Show() => Node.SetActive(true);
    public void Hide() => Node.SetActive(false);
}
