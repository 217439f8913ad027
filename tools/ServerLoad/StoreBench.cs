using System.Diagnostics;
using Server.Data;

namespace ServerLoad;

/// <summary>
/// The SQLite store alone, without HTTP: K callers credit videos for S seconds. What the one
/// writer can commit on this machine, to set beside the credit row.
/// </summary>
internal static class StoreBench
{
    public static double CreditsPerSecond(int callers, double seconds, int users)
    {
        var dir = Directory.CreateTempSubdirectory("server-load-store-").FullName;
        try
        {
            using var store = new SqliteStore(Path.Combine(dir, "server.db"), 0);
            var feed = new CreditFeed(callers, 1, null, dir,
                Enumerable.Range(0, callers).Select(c => Enumerable.Range(0, Math.Max(1, users / callers)).Select(u => $"bench-{c}-{u}").ToArray()).ToArray());
            // Enough announced ids for 200,000 credits a second.
            feed.Prepare(seconds * 4);
            var stop = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            long done = 0;
            var start = Stopwatch.GetTimestamp();
            var tasks = Enumerable.Range(0, callers).Select(c => Task.Run(async () =>
            {
                while (Stopwatch.GetTimestamp() < stop && feed.Next(c) is { } next)
                {
                    var (status, _) = await store.CreditVideoAsync(next.User, next.AdId, 1, "2027_01_01");
                    if (status != VideoStatus.Paid) throw new InvalidOperationException("credit refused: " + status);
                    Interlocked.Increment(ref done);
                }
            })).ToArray();
            Task.WaitAll(tasks);
            return done / Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
