using Engine.Scene;
using Script.Common.Types;

namespace Script.Game.Dialog;

/// <summary>The sale dialog of the recycle area; not built yet, so a drop there offers nothing.</summary>
public sealed class DialogRecycle : Component
{
    public void Show(SyntheticItem item, Action cancel, Action exec) { }
}
