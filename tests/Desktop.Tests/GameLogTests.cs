/*
 * Drives the log with a hand-set clock to check that the file is chosen by the date of each line,
 * not by the date of opening.
 */
using Engine;

namespace Desktop.Tests;

public class GameLogTests
{
    [Fact]
    public void A_session_past_midnight_writes_into_the_new_day_s_file()
    {
        var dir = GameProcess.TempDir();
        var clock = new DateTime(2026, 3, 1, 23, 59, 58);
        using (GameLog.Open(dir, () => clock))
        {
            Log.Info("before midnight");
            // The lambda reads this same variable, so the open log sees 23:59:58 become 00:00:02
            // on the next day.
            clock = clock.AddSeconds(4);
            Log.Info("after midnight");
        }
        Assert.Contains("before midnight", File.ReadAllText(Path.Combine(dir, "game-2026-03-01.log")));
        var next = File.ReadAllText(Path.Combine(dir, "game-2026-03-02.log"));
        Assert.Contains("00:00:02.000 after midnight", next);
        Assert.DoesNotContain("before midnight", next);
    }
}
