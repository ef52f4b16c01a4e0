using Xunit.Abstractions;
using Xunit.Sdk;

namespace Mafia.Server.Tests.Engines;

/// <summary>A fact that runs once on every engine of <see cref="TestEngine.All"/>.</summary>
[XunitTestCaseDiscoverer("Mafia.Server.Tests.Engines.EngineFactDiscoverer", "Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class EngineFactAttribute : FactAttribute;

/// <summary>A theory whose every row runs once on every engine of <see cref="TestEngine.All"/>.</summary>
[XunitTestCaseDiscoverer("Mafia.Server.Tests.Engines.EngineTheoryDiscoverer", "Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class EngineTheoryAttribute : TheoryAttribute;

/// <summary>A fact about PostgreSQL alone, skipped (saying why) when this run has no server.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = TestEngine.Postgres.Unavailable!;
}

public sealed class EngineFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact) =>
        TestEngine.All.Select(engine => new EngineTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, engine));
}

public sealed class EngineTheoryDiscoverer(IMessageSink diagnostics) : TheoryDiscoverer(diagnostics)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo theory, object[] row) =>
        TestEngine.All.Select(engine => new EngineTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, engine, row));

    /// <summary>Rows found only while running could not be told apart by engine: such a theory fails, saying so.</summary>
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo theory) =>
        new[]
        {
            new ExecutionErrorTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method,
                "an [EngineTheory] needs rows that can be listed before the run (serializable inline data)"),
        };
}

/// <summary>One test (or one row of a theory) on one engine: named after it, skipped when the engine is not there.</summary>
public sealed class EngineTestCase : XunitTestCase
{
    [Obsolete("for deserialization only")]
    public EngineTestCase()
    {
    }

    public EngineTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method, TestEngine engine, object[]? arguments = null)
        : base(diagnostics, display, displayOptions, method, arguments) => EngineName = engine.Name;

    public string EngineName { get; private set; } = "";

    protected override string GetDisplayName(IAttributeInfo factAttribute, string displayName) => $"{base.GetDisplayName(factAttribute, displayName)} [{EngineName}]";

    protected override string GetSkipReason(IAttributeInfo factAttribute) => base.GetSkipReason(factAttribute) ?? TestEngine.Named(EngineName).Unavailable!;

    protected override string GetUniqueID() => $"{base.GetUniqueID()}:{EngineName}";

    public override void Serialize(IXunitSerializationInfo data)
    {
        data.AddValue(nameof(EngineName), EngineName);
        base.Serialize(data);
    }

    public override void Deserialize(IXunitSerializationInfo data)
    {
        EngineName = data.GetValue<string>(nameof(EngineName));
        base.Deserialize(data);
    }

    public override Task<RunSummary> RunAsync(IMessageSink diagnostics, IMessageBus bus, object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
    {
        TestEngine.Current = TestEngine.Named(EngineName);
        return base.RunAsync(diagnostics, bus, constructorArguments, aggregator, cancellation);
    }
}
