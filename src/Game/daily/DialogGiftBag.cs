using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>The gift bag offered at merge milestones; its panel is not built yet, so it only notes the offer.</summary>
public sealed class DialogGiftBag : Component
{
    public int ShowCount { get; private set; }
    public string? LastParams { get; private set; }

    public void Show(Action close, string paramsJson)
    {
        ShowCount++;
        LastParams = paramsJson;
    }
}
