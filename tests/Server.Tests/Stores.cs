using Xunit.Abstractions;
using Xunit.Sdk;

namespace Server.Tests;

/// <summary>The two databases the server runs on. Test classes that take one run on both.</summary>
public enum Store { Sqlite, Postgres }

public static class Stores
{
    /// <summary>The PostgreSQL connection string the tests use; tools/test.sh sets it to a throw-away cluster.</summary>
    public const string Variable = "HARVEST_TEST_PG";

    public static string? Postgres =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } cs
            // Several test servers share the cluster at once: keep each one's share of connections small.
            ? cs.Contains("Pool Size", StringComparison.OrdinalIgnoreCase) ? cs : cs + ";Maximum Pool Size=40"
            : null;

    public static string? Database(Store store) => store == Store.Postgres
        ? Postgres ?? throw new InvalidOperationException(Variable + " is not set")
        : null;
}

/// <summary>A test class on PostgreSQL: without <see cref="Stores.Variable"/> its tests are reported as skipped.</summary>
public interface INeedsPostgres;

[XunitTestCaseDiscoverer("Server.Tests.StoreFactDiscoverer", "Server.Tests")]
public sealed class StoreFactAttribute : FactAttribute;

[XunitTestCaseDiscoverer("Server.Tests.StoreTheoryDiscoverer", "Server.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact) =>
        SkippedForStore.Reason(method) is { } reason ? [new SkippedForStore(DiagnosticMessageSink, options, method, reason)] : base.Discover(options, method, fact);
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo theory) =>
        SkippedForStore.Reason(method) is { } reason ? [new SkippedForStore(DiagnosticMessageSink, options, method, reason)] : base.Discover(options, method, theory);
}

/// <summary>A test whose database is not there: reported as skipped, with the reason, never as passed.</summary>
public sealed class SkippedForStore : XunitTestCase
{
    private string _reason = "";

    [Obsolete("For the test runner's de-serialisation only.")]
    public SkippedForStore()
    {
    }

    public SkippedForStore(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, string reason)
        : base(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method) => _reason = reason;

    public static string? Reason(ITestMethod method) =>
        typeof(INeedsPostgres).IsAssignableFrom(method.TestClass.Class.ToRuntimeType()) && Stores.Postgres is null
            ? $"no PostgreSQL: {Stores.Variable} is not set (tools/test.sh sets it when PostgreSQL is installed)"
            : null;

    protected override string GetSkipReason(IAttributeInfo factAttribute) => _reason;

    public override void Serialize(IXunitSerializationInfo data)
    {
        data.AddValue("Reason", _reason);
        base.Serialize(data);
    }

    public override void Deserialize(IXunitSerializationInfo data)
    {
        _reason = data.GetValue<string>("Reason");
        base.Deserialize(data);
    }
}
