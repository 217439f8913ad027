using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace NativeSdk;

/// <summary>
/// The SDK's device store: the user id and the device ids, made once and kept in one JSON file.
/// A file that cannot be read this time is left alone (its ids must not be replaced for that);
/// a damaged one is set aside and new ids are made.
/// </summary>
internal sealed class DeviceStore
{
    public const string FileName = "device.json";
    /// <summary>Where the first desktop SDK kept its user id, directly in the data directory.</summary>
    public const string LegacyFileName = "sdk-device.json";
    private const int MaxIdLength = 64;

    private readonly object _gate = new();
    private readonly string _file;
    private readonly string? _legacyFile;
    private DeviceIds? _ids;

    public DeviceStore(string file, string? legacyFile = null)
    {
        _file = Path.GetFullPath(file);
        _legacyFile = legacyFile == null ? null : Path.GetFullPath(legacyFile);
    }

    public string File => _file;

    /// <summary>The ids, made and stored on first use; null only when the store cannot be read or written.</summary>
    public DeviceIds? Ids
    {
        get
        {
            lock (_gate) return _ids ??= LoadOrCreate();
        }
    }

    public string? UserId => Ids?.UserId;

    /// <summary>
    /// Signs this device in as another SDK user (an existing WeChat account's, named on the sheet):
    /// the user id changes, the device's own ids stay. False when it is no id or cannot be stored.
    /// </summary>
    public bool AdoptUserId(string userId)
    {
        if (!IsValidId(userId)) return false;
        lock (_gate)
        {
            var ids = _ids ??= LoadOrCreate();
            if (ids == null) return false;
            if (ids.UserId == userId) return true;
            var saved = Save(ids with { UserId = userId });
            if (saved == null) return false;
            _ids = saved;
            return true;
        }
    }

    /// <summary>Forgets everything: the next use makes new ids.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _ids = null;
            AtomicFile.Delete(_file, "device store");
        }
    }

    private DeviceIds? LoadOrCreate()
    {
        MoveLegacyFile();
        string text;
        try
        {
            if (!System.IO.File.Exists(_file)) return Save(NewIds(null));
            text = System.IO.File.ReadAllText(_file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("NativeSdk: cannot read the device store: " + e.Message);
            return null;
        }

        var (ids, complete) = Parse(text);
        if (ids == null)
        {
            AtomicFile.SetAside(_file, "device store");
            return Save(NewIds(null));
        }
        return complete ? ids : Save(ids);
    }

    /// <summary>The user id of the first desktop SDK is kept: its file moves into the SDK's folder once.</summary>
    private void MoveLegacyFile()
    {
        if (_legacyFile == null || System.IO.File.Exists(_file) || !System.IO.File.Exists(_legacyFile)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            System.IO.File.Move(_legacyFile, _file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("NativeSdk: cannot move the old device store: " + e.Message);
        }
    }

    /// <summary>The ids in the text (missing device ids made anew), and whether it held them all; null ids when the user id is unusable.</summary>
    private static (DeviceIds? Ids, bool Complete) Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, false);
            var userId = Read(root, "userId");
            if (userId == null) return (null, false);
            var androidId = Read(root, "androidId");
            var oaid = Read(root, "oaid");
            var token = Read(root, "deviceToken");
            var fresh = NewIds(userId);
            return (new DeviceIds(userId, androidId ?? fresh.AndroidId, oaid ?? fresh.Oaid, token ?? fresh.DeviceToken),
                androidId != null && oaid != null && token != null);
        }
        catch (JsonException)
        {
            return (null, false);
        }
    }

    private static string? Read(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String && IsValidId(e.GetString()!) ? e.GetString() : null;

    internal static bool IsValidId(string id) =>
        id.Length is > 0 and <= MaxIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    private static DeviceIds NewIds(string? userId) => new(
        userId ?? Guid.NewGuid().ToString("N"),
        Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
        Guid.NewGuid().ToString("D"),
        Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));

    private DeviceIds? Save(DeviceIds ids)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["userId"] = ids.UserId,
            ["androidId"] = ids.AndroidId,
            ["oaid"] = ids.Oaid,
            ["deviceToken"] = ids.DeviceToken,
        }, DeviceParams.JsonOptions);
        return AtomicFile.Write(_file, json, "device store") ? ids : null;
    }
}
