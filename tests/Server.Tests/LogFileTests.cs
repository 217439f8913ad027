using Microsoft.Extensions.Logging;

namespace Server.Tests;

public sealed class LogFileTests
{
    [Fact]
    public void A_running_log_rolls_over_by_size_and_keeps_one_old_file()
    {
        var dir = TestServer.NewDataDir();
        try
        {
            var path = Path.Combine(dir, "server.log");
            const long limit = 64 * 1024;
            var line = new string('x', 200);
            using (var provider = new Hosting.FileLoggerProvider(path, TimeProvider.System, limit))
            {
                var log = provider.CreateLogger("Server");
                for (var i = 0; i < 2_000; i++) log.LogWarning("{Line} {Index}", line, i); // about 0.5 MB
            }
            Assert.InRange(new FileInfo(path).Length, 1, limit);
            Assert.InRange(new FileInfo(path + ".1").Length, limit / 2, limit);
            Assert.Contains("x 1999", File.ReadAllText(path));
            Assert.Equal(2, Directory.GetFiles(dir, "server.log*").Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
