namespace Common;

/// <summary>
/// Saving: one player action is one store transaction (<see cref="StateActions"/> keeps the rules).
/// Writes made inside an action reach the disk together when it ends; a write outside any action is
/// an action of its own.
/// </summary>
public sealed partial class CommonData
{
    /// <summary>Tells the player a save failed (the argument is the reason); a toast unless replaced.</summary>
    public Action<string> ReportSaveFailure
    {
        get => _actions.ReportSaveFailure;
        set => _actions.ReportSaveFailure = value;
    }

    /// <summary>
    /// Opens an action: every write until the scope is disposed commits as one transaction.
    /// Scopes nest; only the outermost commits.
    /// </summary>
    public ActionScope BeginAction(string name) => _actions.Begin(name);

    /// <summary>Runs <paramref name="body"/> as one action; an exception out of it undoes its writes. True when saved.</summary>
    public bool RunAction(string name, Action body) => _actions.Run(name, body);

    /// <summary>True when the last save failed and no save has worked since.</summary>
    public bool SaveFailing => _actions.SaveFailing;

    /// <summary>
    /// Whether a writer that belongs inside an action throws when called outside one (the default of
    /// a debug build); otherwise it logs and saves its write alone.
    /// </summary>
    internal bool ThrowOutsideAction
    {
        get => _actions.ThrowOutsideAction;
        set => _actions.ThrowOutsideAction = value;
    }

    /// <summary>Disposing ends the action and commits it (the outermost one).</summary>
    public sealed class ActionScope : IDisposable
    {
        private StateActions? _owner;

        internal ActionScope(StateActions owner) => _owner = owner;

        internal bool End()
        {
            var owner = _owner;
            _owner = null;
            return owner == null || owner.End();
        }

        public void Dispose() => End();
    }
}
