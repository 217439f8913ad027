using System.Text.Json;
using Engine;

namespace NativeSdk;

/// <summary>
/// The SDK's own store: the device's user id, made once and kept in one JSON file. Writes go to
/// a temporary file that then replaces the old one, so a crash leaves either the old or the new file.
/// </summary>
internal sealed class DeviceStore
{
    public const string FileName = "sdk-device.json";
    private const int MaxIdLength = 64;

    private readonly object _gate = new();
    private readonly string _file;
    private string? _userId;

    public DeviceStore(string file) { _file = Path.GetFullPath(file); }

    public string File => _file;

    /// <summary>The user id, made and stored on first use; null only when the store cannot be read or written.</summary>
    public string? UserId
    {
        get
        {
            lock (_gate) return _userId ??= LoadOrCreate();
        }
    }

    /// <summary>Forgets everything: the next use makes a new user id.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _userId = null;
            try
            {
                System.IO.File.Delete(_file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("NativeSdk: cannot clear the device store: " + e.Message);
            }
        }
    }

    private string? LoadOrCreate()
    {
        string text;
        try
        {
            if (!System.IO.File.Exists(_file)) return Create();
            text = System.IO.File.ReadAllText(_file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An id must not be replaced because its file could not be read this time.
            Log.Error("NativeSdk: cannot read the device store: " + e.Message);
            return null;
        }

        var id = Parse(text);
        if (id != null) return id;
        SetAside();
        return Create();
    }

    private static string? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("userId", out var e) && e.ValueKind == JsonValueKind.String
                && IsValidId(e.GetString()!))
                return e.GetString();
        }
        catch (JsonException)
        {
        }
        return null;
    }

    internal static bool IsValidId(string id) =>
        id.Length is > 0 and <= MaxIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    /// <summary>Keeps an unreadable store for inspection instead of overwriting it.</summary>
    private void SetAside()
    {
        var aside = _file + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        Log.Warn("NativeSdk: the device store is damaged; kept as " + Path.GetFileName(aside) + ", a new user id is made");
        try
        {
            System.IO.File.Move(_file, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("NativeSdk: cannot set the damaged store aside: " + e.Message);
        }
    }

    private string? Create()
    {
        var id = Guid.NewGuid().ToString("N");
        var tmp = _file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["userId"] = id }, DeviceParams.JsonOptions);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(json);
                fs.Flush(flushToDisk: true);
            }
            System.IO.File.Move(tmp, _file, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("NativeSdk: cannot write the device store: " + e.Message);
            try { System.IO.File.Delete(tmp); } catch (Exception) { /* best effort */ }
            return null;
        }
    }
}
