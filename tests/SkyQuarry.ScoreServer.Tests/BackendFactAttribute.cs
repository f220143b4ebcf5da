using Xunit.Abstractions;
using Xunit.Sdk;

namespace SkyQuarry.ScoreServer.Tests;

/// <summary>A fact that runs on every backend its class is made for, and is reported skipped (never passed) on
/// a backend this run has none of: the PostgreSQL cases without a database to run them on.</summary>
[XunitTestCaseDiscoverer("SkyQuarry.ScoreServer.Tests.BackendFactDiscoverer", "SkyQuarry.ScoreServer.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendFactAttribute : FactAttribute;

/// <summary>Asks the class the fact is run in (not the one it is written in) whether its backend is there.</summary>
public sealed class BackendFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var type = testMethod.TestClass.Class.ToRuntimeType();
        var display = discoveryOptions.MethodDisplayOrDefault();
        var options = discoveryOptions.MethodDisplayOptionsOrDefault();
        if (typeof(IUsesPostgres).IsAssignableFrom(type) && Postgres.ConnectionString == null)
        {
            return [new XunitSkippedDataRowTestCase(diagnostics, display, options, testMethod,
                $"PostgreSQL cases skipped: {Postgres.Variable} names no database (./test.sh starts one).")];
        }
        return [new XunitTestCase(diagnostics, display, options, testMethod)];
    }
}

/// <summary>A test class whose cases run on PostgreSQL.</summary>
public interface IUsesPostgres;
