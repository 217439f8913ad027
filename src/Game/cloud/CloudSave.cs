namespace Script.Game.Cloud;

/// <summary>
/// The player's save on the game server, keyed by the WeChat open id, so it follows the player to
/// another machine. Its revision is the count of committed actions kept in the save. It is uploaded
/// after login, with every backup and at a clean exit; a failed upload is tried again later and
/// never holds up play. After login on a machine with no save of its own, and at every start, a
/// newer save on the server is offered in <see cref="DialogCloudSave"/>: the one not kept stays as
/// a backup. On the scene root, so no panel's routine can cut an answer off.
/// </summary>
public sealed class CloudSave : Component
{
    public const float RetrySeconds = 60;

    /// <summary>How long the loading panel waits for the server's answer before play starts without it.</summary>
    public const float StartWaitSeconds = 5;

    public DialogCloudSave scriptDialogCloudSave = null!;
    public Home scriptHome = null!;

    private bool _checking;
    private double _deadline = -1;
    private Action? _whenSettled;
    private bool _uploading, _uploadAgain;
    private double _retryAt = -1;
    private bool _behindServer;

    /// <summary>The last refusal or failure shown to the player (tests read it).</summary>
    public string? LastMessage { get; private set; }

    /// <summary>Revisions the server answered: what it holds after the last upload or fetch.</summary>
    public long ServerRevision { get; private set; } = -1;

    private static PreferenceStore Store => Platform.Store;

    private static string OpenId => CommonData.GetInstance().GetWeChatOpenId();

    private static string Key => Store.GetString(StateKeys.CloudKey);

    public static long LocalRevision => Store.GetInt(StateKeys.CloudRevision);

    private bool Linked => OpenId.Length > 0 && Key.Length > 0;

    // ---- the start-up road ----

    /// <summary>After a login: asks for this machine's key with the fresh WeChat token, then looks for a save.</summary>
    public void AfterLogin(string accessToken)
    {
        if (Platform.IsEditor || OpenId.Length == 0 || accessToken.Length == 0) return;
        BeginCheck();
        StartRoutine(Api.GetInstance().CloudSession(OpenId, accessToken, result =>
        {
            string key = "";
            if (result.Exception != null || !TryText(result.Data as string, "cloudKey", out key) || !Inbound.IsId(key))
            {
                Log.Warn("CloudSave: no key for the cloud save: " + (result.Exception?.ToString() ?? "unreadable answer"));
                Settle();
                return;
            }
            CommonData.GetInstance().RunAction("cloud key", () => Store.SetString(StateKeys.CloudKey, key));
            Fetch(fresh: true);
        }));
    }

    /// <summary>A returning player's start: looks for a newer save on the server.</summary>
    public void AtStart()
    {
        if (Platform.IsEditor || !Linked) return;
        BeginCheck();
        Fetch(fresh: false);
    }

    /// <summary>Runs <paramref name="then"/> once the look at the server is done, or at once when it takes too long.</summary>
    public void WhenSettled(Action then)
    {
        if (!_checking && !scriptDialogCloudSave.IsOpen) { then(); return; }
        _whenSettled = then;
    }

    private void BeginCheck()
    {
        _checking = true;
        _deadline = Tree.Time + StartWaitSeconds;
    }

    private void Settle()
    {
        _checking = false;
        _deadline = -1;
        if (scriptDialogCloudSave.IsOpen) return;
        var then = _whenSettled;
        _whenSettled = null;
        then?.Invoke();
    }

    /// <param name="fresh">A first login here: whatever the server holds is offered, however few actions this machine counted.</param>
    private void Fetch(bool fresh)
    {
        var have = fresh ? 0 : LocalRevision;
        StartRoutine(Api.GetInstance().CloudFetch(OpenId, Key, have, result =>
        {
            if (result.Exception != null || result.Data is not string text)
            {
                Log.Warn("CloudSave: fetch failed: " + result.Exception);
                Settle();
                Upload();
                return;
            }
            OnFetched(text, have, fresh);
        }));
    }

    private void OnFetched(string text, long have, bool fresh)
    {
        long revision = 0, savedMs = 0;
        string? packed = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("revision", out var r)) r.TryGetInt64(out revision);
            if (root.TryGetProperty("savedMs", out var s)) s.TryGetInt64(out savedMs);
            if (root.TryGetProperty("save", out var p) && p.ValueKind == JsonValueKind.String) packed = p.GetString();
        }
        catch (JsonException e)
        {
            Log.Warn("CloudSave: fetch answer is not JSON: " + e.Message);
        }
        ServerRevision = revision;
        if (revision <= have || packed == null)
        {
            Settle();
            Upload();
            return;
        }
        var values = Check(packed);
        if (values == null)
        {
            Settle();
            return;
        }
        _checking = false;
        var cloud = CloudSaveFormat.Summary(values);
        var local = CloudSaveFormat.Summary(Store.All());
        scriptDialogCloudSave.Show(fresh, cloud, LocalTime(savedMs), local,
            restore: () => Finish(Restore(values, revision)),
            decline: () => Finish(Decline(values, revision)));
    }

    private void Finish(bool _)
    {
        Settle();
    }

    /// <summary>The save's values, or null with the refusal shown: a save that does not import changes nothing.</summary>
    private Dictionary<string, PrefValue>? Check(string packed)
    {
        var export = CloudSaveFormat.Unpack(packed, out var error);
        var values = export == null ? null : CloudSaveFormat.Read(export, OpenId, out error);
        if (values != null) return values;
        Log.Warn("CloudSave: the server's save is refused: " + error);
        Refuse(export == null ? error! : "云存档无法读取");
        return null;
    }

    private void Refuse(string message)
    {
        LastMessage = message + "，未作任何更改";
        MainScene.ShowToast(LastMessage);
    }

    /// <summary>
    /// Puts the server's save in place of this one, as a restore from a backup does (this one is
    /// backed up first), in one save, and the game goes on with it at once.
    /// </summary>
    private bool Restore(Dictionary<string, PrefValue> values, long revision)
    {
        var game = GameInstance.Of(this);
        if (game.Backups != null && game.Backups.Take(game.Store) == null)
        {
            Refuse("本机存档无法备份，云存档未恢复");
            return false;
        }
        var key = Key;
        var store = game.Store;
        store.DeleteAll();
        foreach (var (k, v) in values)
        {
            switch (v.Type)
            {
                case PrefType.Int: store.SetInt(k, v.Int); break;
                case PrefType.Float: store.SetFloat(k, v.Float); break;
                default: store.SetString(k, v.String ?? ""); break;
            }
        }
        store.SetString(StateKeys.CloudKey, key);
        store.SetInt(StateKeys.CloudRevision, (int)Math.Min(revision, int.MaxValue));
        try
        {
            store.Save();
        }
        catch (PreferenceSaveException e)
        {
            store.Rollback();
            Log.Error("CloudSave: the restore was not saved: " + e.Message);
            Refuse("保存失败");
            return false;
        }
        CommonData.GetInstance().ReloadFromStore();
        scriptHome.scriptSyntheticArea.RefreshItems();
        Log.Notice($"CloudSave: restored the cloud save of revision {revision}");
        MainScene.ShowToast("已恢复云存档");
        return true;
    }

    /// <summary>Keeps this machine's save: the server's is kept as a backup, and this one replaces it on the server.</summary>
    private bool Decline(Dictionary<string, PrefValue> values, long revision)
    {
        KeepAsBackup(values);
        // Above the server's revision, so the upload that follows replaces it.
        CommonData.GetInstance().RunAction("cloud declined", () =>
            Store.SetInt(StateKeys.CloudRevision, (int)Math.Min(Math.Max(revision, LocalRevision), int.MaxValue - 1)));
        Upload();
        return true;
    }

    private void KeepAsBackup(Dictionary<string, PrefValue> values)
    {
        var game = GameInstance.Of(this);
        if (game.Backups == null) return;
        var file = Path.Combine(game.Backups.Dir, ".cloud-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            Directory.CreateDirectory(game.Backups.Dir);
            using (var scratch = new PreferenceStore(file))
            {
                foreach (var (k, v) in values)
                {
                    switch (v.Type)
                    {
                        case PrefType.Int: scratch.SetInt(k, v.Int); break;
                        case PrefType.Float: scratch.SetFloat(k, v.Float); break;
                        default: scratch.SetString(k, v.String ?? ""); break;
                    }
                }
                scratch.Save();
                game.Backups.Take(scratch);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Warn("CloudSave: the cloud save was not kept as a backup: " + e.Message);
        }
        finally
        {
            foreach (var f in new[] { file, file + "-wal", file + "-shm" })
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // ---- uploads ----

    /// <summary>Sends the save as it stands now; one at a time, and a failed one is tried again later.</summary>
    public void Upload()
    {
        if (Platform.IsEditor || !Linked || _checking || scriptDialogCloudSave.IsOpen) return;
        if (_uploading) { _uploadAgain = true; return; }
        var packed = CloudSaveFormat.Pack(CloudSaveFormat.Export(Store.All()));
        if (packed == null)
        {
            Log.Warn("CloudSave: the save packs to more than the server takes; not uploaded");
            return;
        }
        var revision = LocalRevision;
        if (revision <= ServerRevision) return;
        _uploading = true;
        _retryAt = -1;
        StartRoutine(Api.GetInstance().CloudUpload(OpenId, Key, revision, packed, result =>
        {
            _uploading = false;
            if (result.Exception == null)
            {
                ServerRevision = revision;
                _behindServer = false;
            }
            else if (result.Exception.Code == Api.CloudStale)
            {
                // Played elsewhere since: the next start asks which to keep; nothing is sent meanwhile.
                Log.Info("CloudSave: the server holds a newer save");
                _behindServer = true;
            }
            else
            {
                Log.Warn("CloudSave: upload failed, tried again later: " + result.Exception);
                _retryAt = Tree.Time + RetrySeconds;
            }
            if (_uploadAgain && !_behindServer)
            {
                _uploadAgain = false;
                Upload();
            }
        }));
    }

    protected override void Update()
    {
        if (_checking && _deadline >= 0 && Tree.Time >= _deadline)
        {
            // The server is slow: play starts, and its answer is still shown when it comes.
            _deadline = -1;
            var then = _whenSettled;
            _whenSettled = null;
            then?.Invoke();
        }
        if (_retryAt >= 0 && Tree.Time >= _retryAt)
        {
            _retryAt = -1;
            Upload();
        }
    }

    // ---- the end of a session ----

    /// <summary>At a clean exit: the save as it stands, waiting at most <paramref name="wait"/> for the answer.</summary>
    public static bool UploadAtExit(GameInstance game, TimeSpan wait)
    {
        game.MakeCurrent();
        var cloud = game.Main?.scriptCloudSave;
        if (Platform.IsEditor || cloud == null || !cloud.Linked || cloud._behindServer || cloud.scriptDialogCloudSave.IsOpen) return false;
        var revision = LocalRevision;
        if (revision <= cloud.ServerRevision) return true;
        var packed = CloudSaveFormat.Pack(CloudSaveFormat.Export(Store.All()));
        if (packed == null) return false;
        bool done = false;
        RunBlocking(Api.GetInstance().CloudUpload(OpenId, Key, revision, packed, r => done = r.Exception == null), wait);
        return done;
    }

    /// <summary>Log-out: deletes the player's save on the server, waiting at most <paramref name="wait"/>.</summary>
    public static bool DeleteForLogOut(GameInstance game, TimeSpan wait)
    {
        game.MakeCurrent();
        if (Platform.IsEditor || OpenId.Length == 0 || Key.Length == 0) return false;
        bool done = false;
        RunBlocking(Api.GetInstance().CloudDelete(OpenId, Key, r => done = r.Exception == null), wait);
        if (!done) Log.Warn("CloudSave: the cloud save was not deleted on the server");
        return done;
    }

    /// <summary>Runs a request routine to its end on this thread, for the moments no frame follows.</summary>
    private static void RunBlocking(IEnumerator routine, TimeSpan wait)
    {
        var until = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (routine.MoveNext())
        {
            if (routine.Current is Engine.Net.HttpRequest request)
                SpinWait.SpinUntil(() => request.IsDone, (int)Math.Max(0, until - Environment.TickCount64));
            if (Environment.TickCount64 >= until) return;
        }
    }

    private static bool TryText(string? json, string name, out string value)
    {
        value = "";
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String)
                value = e.GetString()!;
        }
        catch (JsonException) { }
        return value.Length > 0;
    }

    private string LocalTime(long ms)
    {
        var game = GameInstance.Of(this);
        var offset = game.LocalNow() - game.UtcNow();
        var local = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime + TimeSpan.FromMinutes(Math.Round(offset.TotalMinutes));
        return local.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
    }
}
