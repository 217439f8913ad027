using System.Text.Json;
using Engine;

namespace NativeSdk;

/// <summary>The test settings, kept in one JSON file; a missing or unreadable file gives the defaults.</summary>
internal sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Options = new(DeviceParams.JsonOptions) { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly object _gate = new();
    private readonly string _file;
    private SdkSettings? _current;

    public SettingsStore(string file) { _file = Path.GetFullPath(file); }

    public SdkSettings Current
    {
        get
        {
            lock (_gate) return _current ??= Load();
        }
    }

    public SdkSettings Change(Func<SdkSettings, SdkSettings> change)
    {
        lock (_gate)
        {
            var next = change(_current ??= Load()).Normalised();
            _current = next;
            AtomicFile.Write(_file, JsonSerializer.SerializeToUtf8Bytes(next, Options), "SDK settings");
            return next;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _current = null;
            AtomicFile.Delete(_file, "SDK settings");
        }
    }

    private SdkSettings Load()
    {
        try
        {
            if (!File.Exists(_file)) return new SdkSettings();
            return (JsonSerializer.Deserialize<SdkSettings>(File.ReadAllText(_file), Options) ?? new SdkSettings()).Normalised();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Warn("NativeSdk: the SDK settings cannot be read (" + e.Message + "); the defaults apply");
            return new SdkSettings();
        }
    }
}
