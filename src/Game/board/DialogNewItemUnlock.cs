using Common;
using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>
/// The level-unlock dialog. Its panel is not built yet: for now it only does the bookkeeping of an
/// unlock (highest level, unlock flag, total of amounts) so that progress is kept, and shows nothing.
/// </summary>
public sealed class DialogNewItemUnlock : Component
{
    public void Show(Action close, int level, Action receive)
    {
        var data = CommonData.GetInstance();
        using var unlock = data.BeginAction("unlock");
        data.SetCurrentLevel(level);
        data.SetItemUnlock(level);
        if (data.ItemInfos.TryGetValue(level, out var info))
            data.SetItemTotalAmount(data.GetItemTotalAmount() + info.amount);
    }
}
