using Engine;
using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>The gift bag offered at merge milestones; its panel is not built yet, so it only logs the offer.</summary>
public sealed class DialogGiftBag : Component
{
    public void Show(Action close, string paramsJson) => Log.Info("DialogGiftBag.Show " + paramsJson);
}
