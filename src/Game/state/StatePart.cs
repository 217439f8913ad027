namespace Common;

/// <summary>
/// What every part of the state shares: the game's store, the action its writes belong to, and the
/// checked reads and writes of texts that came from outside.
/// </summary>
internal abstract class StatePart
{
    protected StatePart(StateActions actions) => Actions = actions;

    protected StateActions Actions { get; }

    protected static PreferenceStore Store => Platform.Store;

    protected void Commit() => Actions.Commit();

    protected void SetFlag(string key, bool on)
    {
        Store.SetInt(key, on ? 1 : 0);
        Commit();
    }

    /// <summary>A stored text that fails its check reads as the default (logged).</summary>
    protected static string ReadChecked(string key, string fallback, Func<string, bool> check)
    {
        var v = Store.GetString(key, fallback);
        if (v == fallback || check(v)) return v;
        Log.Warn($"CommonData: {key} {Inbound.Quote(v)} fails its check, read as {Inbound.Quote(fallback)}");
        return fallback;
    }

    /// <summary>Stores a text from outside only if it passes its check; false (logged) when refused.</summary>
    protected bool WriteChecked(string key, string value, Func<string, bool> check)
    {
        if (!check(value))
        {
            Log.Warn($"CommonData: {key} {Inbound.Quote(value)} refused");
            return false;
        }
        Store.SetString(key, value);
        Commit();
        return true;
    }

    protected static bool TryParseLong(string text, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
