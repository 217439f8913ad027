using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Server.Hosting;

/// <summary>One line per entry into server.log in the data directory.</summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    public const long DefaultRollOverBytes = 10 * 1024 * 1024;

    private readonly string _path;
    private readonly long _rollOverBytes;
    private readonly Lock _lock = new();
    private readonly TimeProvider _time;
    private StreamWriter _writer;
    private long _length;
    private bool _disposed;

    public FileLoggerProvider(string path, TimeProvider time, long rollOverBytes = DefaultRollOverBytes)
    {
        _path = path;
        _time = time;
        _rollOverBytes = rollOverBytes;
        // A log left from earlier runs is kept once, beside the new one, instead of growing forever.
        if (File.Exists(path) && new FileInfo(path).Length > rollOverBytes)
            File.Move(path, path + ".1", overwrite: true);
        _writer = Open(FileMode.Append);
    }

    private StreamWriter Open(FileMode mode)
    {
        var stream = new FileStream(_path, PrivateFiles.Create(mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
        _length = stream.Length;
        return new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>
    /// Called under the lock before a line goes out: once the file would pass the limit it becomes
    /// server.log.1 (replacing the one before) and a new file starts, so the log never holds more
    /// than two files' worth however long the server runs.
    /// </summary>
    private void RollOverIfFull(long lineBytes)
    {
        if (_length == 0 || _length + lineBytes <= _rollOverBytes) return;
        _writer.Dispose();
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
            _writer = Open(FileMode.Append);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot keep the old file beside: start over in place rather than grow without bound.
            _writer = Open(FileMode.Create);
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    private void Write(string category, LogLevel level, string message, Exception? exception)
    {
        var stamp = _time.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = $"{stamp} {Short(level)} {category}: {message}";
        if (exception is not null) line += Environment.NewLine + exception;
        var bytes = System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        lock (_lock)
        {
            if (_disposed) return;
            try
            {
                RollOverIfFull(bytes);
                _writer.WriteLine(line);
                _length += bytes;
            }
            catch (IOException)
            {
                // A full disk must not take requests down with it.
            }
            catch (UnauthorizedAccessException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private static string Short(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _writer.Dispose();
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            owner.Write(category, logLevel, formatter(state, exception), exception);
        }
    }
}
