namespace Common;

/// <summary>
/// Saving: one player action is one store transaction. Writes made inside an action reach the
/// disk together when it ends; a write outside any action is an action of its own. A save that
/// fails puts every value back to what the disk holds and tells the player: each failed action
/// (one toast at a time), a failed background write only until saving works again. The game
/// keeps running.
/// </summary>
internal sealed class StateActions
{
    private readonly Action _forgetCached;
    private int _depth;
    private string? _name;
    private bool _abandoned;
    private bool _saveFailing;

    /// <param name="forgetCached">Puts every part's cached values back to what the store holds.</param>
    public StateActions(Action forgetCached) => _forgetCached = forgetCached;

    private static PreferenceStore Store => Platform.Store;

    public Action<string> ReportSaveFailure { get; set; } =
        reason => MainScene.ShowToast("保存失败（" + ReasonText(reason) + "），刚才的操作已撤销");

    private static string ReasonText(string reason) => reason switch
    {
        "disk full" => "存储空间不足",
        "read-only" => "存档文件只读",
        _ => Inbound.IsLine(reason, 40) ? reason : "存档写入出错",
    };

    /// <summary>True when the last save failed and no save has worked since.</summary>
    public bool SaveFailing => _saveFailing;

#if DEBUG
    private const bool BuiltForDebug = true;
#else
    private const bool BuiltForDebug = false;
#endif

    /// <summary>
    /// Whether a writer that belongs inside an action throws when called outside one (debug builds);
    /// otherwise it logs and commits its write alone.
    /// </summary>
    public bool ThrowOutsideAction { get; set; } = BuiltForDebug;

    /// <summary>Opens an action that ends when the scope is disposed.</summary>
    public CommonData.ActionScope Begin(string name)
    {
        Open(name);
        return new CommonData.ActionScope(this);
    }

    private void Open(string name)
    {
        if (_depth++ == 0)
        {
            _name = name;
            _abandoned = false;
        }
    }

    public bool Run(string name, Action body)
    {
        // No scope object: the action opens and ends here.
        Open(name);
        try
        {
            body();
        }
        catch
        {
            _abandoned = true;
            End();
            throw;
        }
        return End();
    }

    public bool End()
    {
        if (--_depth > 0) return true;
        var name = _name;
        _name = null;
        if (_abandoned)
        {
            _abandoned = false;
            Log.Warn($"CommonData: action {name} failed, its writes are undone");
            UndoUnsaved();
            return false;
        }
        return CommitNow(name);
    }

    /// <summary>Every setter ends here: inside an action the write waits for its end.</summary>
    public void Commit()
    {
        if (_depth > 0) return;
        CommitNow(null);
    }

    /// <summary>
    /// For a writer whose write is part of a larger move (a counter beside its reward): called before
    /// it writes. Outside an action a debug build throws; a release build logs, and the writer's
    /// <see cref="Commit"/> then saves the write alone.
    /// </summary>
    public void RequireAction(string writer)
    {
        if (_depth > 0) return;
        if (ThrowOutsideAction) throw new InvalidOperationException($"CommonData: {writer} runs outside an action");
        Log.Error($"CommonData: {writer} runs outside an action, saved alone");
    }

    private bool CommitNow(string? action)
    {
        if (!Store.HasPendingChanges) return true;
        // Every committed action counts: the count is the save's revision for the cloud.
        Store.SetInt(StateKeys.CloudRevision, Store.GetInt(StateKeys.CloudRevision) + 1);
        try
        {
            Store.Save();
        }
        catch (PreferenceSaveException e)
        {
            UndoUnsaved();
            var what = action == null ? "" : " (" + action + ")";
            bool first = !_saveFailing;
            _saveFailing = true;
            if (first) Log.Error($"CommonData: save{what} failed, undone: {e.Message}");
            else Log.Warn($"CommonData: save{what} failed again: {e.Reason}");
            // A player's move that did not happen is always explained; background writes only the first time.
            if (first || action != null) ReportSaveFailure(e.Reason);
            return false;
        }
        if (_saveFailing)
        {
            _saveFailing = false;
            Log.Info("CommonData: saving works again");
        }
        return true;
    }

    /// <summary>Puts the store and every cached value back to what the disk holds.</summary>
    private void UndoUnsaved()
    {
        Store.Rollback();
        _forgetCached();
    }
}
