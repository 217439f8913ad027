using Engine;
using Engine.Storage;
using Script.Common;
using Script.Common.Utils;
using Script.Game;

namespace Common;

/// <summary>
/// Saving: one player action is one store transaction. Writes made inside an action reach the
/// disk together when it ends; a write outside any action is an action of its own. A save that
/// fails puts every value back to what the disk holds and tells the player: each failed action
/// (one toast at a time), a failed background write only until saving works again. The game
/// keeps running.
/// </summary>
public sealed partial class CommonData
{
    private int _actionDepth;
    private string? _actionName;
    private bool _actionAbandoned;
    private bool _saveFailing;

    /// <summary>Tells the player a save failed (the argument is the reason); a toast unless replaced.</summary>
    public Action<string> ReportSaveFailure { get; set; } =
        reason => MainScene.ShowToast("保存失败（" + ReasonText(reason) + "），刚才的操作已撤销");

    private static string ReasonText(string reason) => reason switch
    {
        "disk full" => "存储空间不足",
        "read-only" => "存档文件只读",
        _ => Inbound.IsLine(reason, 40) ? reason : "存档写入出错",
    };

    /// <summary>
    /// Opens an action: every write until the scope is disposed commits as one transaction.
    /// Scopes nest; only the outermost commits.
    /// </summary>
    public ActionScope BeginAction(string name)
    {
        OpenAction(name);
        return new ActionScope(this);
    }

    private void OpenAction(string name)
    {
        if (_actionDepth++ == 0)
        {
            _actionName = name;
            _actionAbandoned = false;
        }
    }

    /// <summary>Runs <paramref name="body"/> as one action; an exception out of it undoes its writes. True when saved.</summary>
    public bool RunAction(string name, Action body)
    {
        // No scope object: the action opens and ends here.
        OpenAction(name);
        try
        {
            body();
        }
        catch
        {
            _actionAbandoned = true;
            EndAction();
            throw;
        }
        return EndAction();
    }

    /// <summary>True when the last save failed and no save has worked since.</summary>
    public bool SaveFailing => _saveFailing;

    private bool EndAction()
    {
        if (--_actionDepth > 0) return true;
        var name = _actionName;
        _actionName = null;
        if (_actionAbandoned)
        {
            _actionAbandoned = false;
            Log.Warn($"CommonData: action {name} failed, its writes are undone");
            UndoUnsaved();
            return false;
        }
        return CommitNow(name);
    }

    /// <summary>Every setter ends here: inside an action the write waits for its end.</summary>
    private void Commit()
    {
        if (_actionDepth > 0) return;
        CommitNow(null);
    }

    private bool CommitNow(string? action)
    {
        if (!Store.HasPendingChanges) return true;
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

    /// <summary>The counters read lazily from the store: each is read again on its next use.</summary>
    private void ForgetCachedCounters()
    {
        _RedEnvelope = -1;
        _Ingots = -1;
        buyTimes = -1;
        _SynthesisTimes = -1;
        rewardTimes = -1;
        _currentLevel = -1;
        _CurrentDaySynthesisTimes = -1;
        _currentDayTurntableTimes = -2;
    }

    /// <summary>Puts the store and every cached value back to what the disk holds.</summary>
    private void UndoUnsaved()
    {
        Store.Rollback();
        ForgetCachedCounters();
        _weChatOpenId = "";
        _avatar = "";
        _nickname = "";
        _userId = "";
        for (var n = 0; n < MaxAnimal; n++) ReadSlot(n, _gameItems[n]);
    }

    /// <summary>Disposing ends the action and commits it (the outermost one).</summary>
    public sealed class ActionScope : IDisposable
    {
        private CommonData? _owner;

        internal ActionScope(CommonData owner) => _owner = owner;

        internal bool End()
        {
            var owner = _owner;
            _owner = null;
            return owner == null || owner.EndAction();
        }

        public void Dispose() => End();
    }
}
