using Engine.Hosting;
using Engine.MonoGame;
using Engine.Storage;

namespace Desktop;

/// <summary>
/// The benchmark scenario: the editor branch on a scratch save with a busy board, a player who keeps
/// dragging and buying while the coin ticks run, for a fixed number of frames.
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
        Console.WriteLine(BenchRunner.Run(host, frames));
        return 0;
    }
}
