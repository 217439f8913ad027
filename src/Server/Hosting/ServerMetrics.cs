/*
 * Keeps Prometheus counters for one server in a registry of its own, which the constructor fills
 * and the Registry property exposes. The recording methods only add to these counters, and some
 * events move two of them: a credit or withdrawal raises a count and a sum of fen, a database
 * failure raises the general and the database counter. Label values are matched by position, so a
 * call must pass them in the order the constructor declares.
 */
using Prometheus;

namespace Server.Hosting;

/// <summary>
/// What /metrics shows besides the framework's request counts and durations: credits and
/// withdrawals with their money, refusals by reason, database errors. One registry per server,
/// so two servers in one process (the tests, the load tool) never mix their figures.
/// </summary>
internal sealed class ServerMetrics
{
    public ServerMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        DotNetStats.Register(Registry);
        var factory = Metrics.WithCustomRegistry(Registry);
        _credits = factory.CreateCounter("harvest_credits_total", "Credits paid, by kind.", "kind");
        _creditedFen = factory.CreateCounter("harvest_credited_fen_total", "Money credited, in fen, by kind.", "kind");
        _withdrawals = factory.CreateCounter("harvest_withdrawals_total", "Withdrawals paid out.");
        _withdrawnFen = factory.CreateCounter("harvest_withdrawn_fen_total", "Money withdrawn, in fen.");
        _refusals = factory.CreateCounter("harvest_refusals_total", "Requests refused, by endpoint, code and reason.", "endpoint", "code", "reason");
        _failures = factory.CreateCounter("harvest_failures_total", "Requests the server failed (status 500) and failed health checks, by place and kind.", "where", "kind");
        _databaseErrors = factory.CreateCounter("harvest_database_errors_total", "Failures that came from the database, by kind.", "kind");
    }

    public CollectorRegistry Registry { get; }

    private readonly Counter _credits;
    private readonly Counter _creditedFen;
    private readonly Counter _withdrawals;
    private readonly Counter _withdrawnFen;
    private readonly Counter _refusals;
    private readonly Counter _failures;
    private readonly Counter _databaseErrors;

    /// <summary>
    /// A credit of 250 fen adds 1 to the count and 250 to the sum. The amount must not be negative,
    /// as a Prometheus counter can only rise.
    /// </summary>
    public void Credited(string kind, long amountFen)
    {
        _credits.WithLabels(kind).Inc();
        _creditedFen.WithLabels(kind).Inc(amountFen);
    }

    public void Withdrawn(long amountFen)
    {
        _withdrawals.Inc();
        _withdrawnFen.Inc(amountFen);
    }

    public void Refused(string endpoint, int code, string reason) =>
        _refusals.WithLabels(endpoint, code.ToString(System.Globalization.CultureInfo.InvariantCulture), reason).Inc();

    public void Failed(string where, string kind)
    {
        _failures.WithLabels(where, kind).Inc();
        // The prefix of the kind decides: "SqliteException" raises both counters,
        // "TimeoutException" only the first.
        if (kind.StartsWith("Npgsql", StringComparison.Ordinal) || kind.StartsWith("Postgres", StringComparison.Ordinal)
            || kind.StartsWith("Sqlite", StringComparison.Ordinal))
            _databaseErrors.WithLabels(kind).Inc();
    }
}
