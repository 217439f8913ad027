using Engine.Hosting;
using Engine.MonoGame;
using Engine.Scene;
using Engine.Storage;
using Script.Game.Dialog;
using Script.Game.UI;

namespace Desktop;

/// <summary>
/// The benchmark scenario: the full home screen on a scratch save with a busy board and every timer
/// running; a player who keeps dragging and buying, coin ticks, coin and red-envelope flights, and a
/// reward dialog opened and closed every few seconds, and every visitor and bubble on screen.
/// </summary>
public static class Bench
{
    public static string ScratchDir() => Path.Combine(Path.GetTempPath(), "harvest-bench-" + Environment.ProcessId);

    public static void SeedBoard(PreferenceStore store)
    {
        store.DeleteAll();
        int[] levels = { 12, 12, 9, 9, 15, 3, 3, 20, 7, 7, 0, 0 };
        for (int i = 0; i < levels.Length; i++) store.SetInt("game_item_level" + i, levels[i]);
        store.SetInt("_INIT", 1);
        store.SetString("_COIN", "5000000000");
        store.SetInt("_current_level", 20);
        // A logged-in player past the newcomer guide: the benchmark plays the home screen itself.
        store.SetString("_weChatOpenId", "bench-player");
        store.SetInt("_guide_1", 1);
        store.Save();
    }

    public static int Run(DesktopHost host, int frames)
    {
        var script = new System.Text.StringBuilder("waitfor gmButtonBuy\n");
        for (int i = 0; i < 400; i++)
        {
            script.AppendLine("drag item0 item1").AppendLine("drag item2 item3").AppendLine("tap gmButtonBuy");
            script.AppendLine("drag item7 item4").AppendLine("wait 0.3");
        }
        host.Script = new ScriptRunner(host, script.ToString());
        host.Tree.Root.AddChild(new Node("BenchDriver")).AddComponent(new BenchDriver());
        Console.WriteLine(BenchRunner.Run(host, frames));
        return 0;
    }

    /// <summary>Plays the flights and opens and closes a reward dialog on a fixed rhythm.</summary>
    private sealed class BenchDriver : Component
    {
        protected override void Start()
        {
            var home = Tree.FindAll<Home>().First();
            var reward = Tree.FindAll<DialogReward2>().First();
            // Every visitor on screen from the start: the chest walks its path again every 12 s,
            // the rabbit and the turtle spill their items every 3 s, the bubbles float.
            home.ShowRedEnvelopeBubbles1();
            home.ShowRedEnvelopeBubbles2();
            home.scriptRabbit.Play();
            home.scriptTurtle.Play();
            home.scriptTreasureChest.Play();
            InvokeRepeating("chest", home.scriptTreasureChest.Play, 12, 12);
            InvokeRepeating("flights", () => { home.PlayCoin(); home.PlayRed(); }, 2, 1.5f);
            InvokeRepeating("dialog", () => reward.ShowCoin(() => { }, "123456"), 3, 5);
            InvokeRepeating("close", () => reward.gmButtonReceiver.Click(), 4, 5);
        }
    }
}
