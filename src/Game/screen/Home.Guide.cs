using System.Collections;
using Engine.Timing;
using Script.Common.Types;

namespace Script.Game.UI;

// The newcomer guide: welcome, one guided purchase, one guided merge, then the game's timers.
public sealed partial class Home
{
    public Guide1 scriptGuide1 = null!;

    public IEnumerator Guide()
    {
        yield return new WaitSeconds(1);
        if (Data.GetGuide(1)) yield break;
        scriptGuide1.Show(() =>
        {
            // The fruit the guided purchase pairs with; a fruit already standing there is kept.
            var first = Data.GameItems[0];
            if (first.Level == SyntheticItem.Empty) first.Level = 1;
            Data.SetCurrentUI(null);
            gmGuide3?.SetActive(true);
        });
    }

    public void CheckGuide()
    {
        if (!Data.GetGuide(3)) return;
        if (Data.GetGuide(2)) return;
        if (Data.GetGuide(1)) return;
        Data.SetGuide(1);
        gmGuide2?.SetActive(false);
        InitGame();
    }
}
