/*
 * Lets one inherited test method run on one store class and be skipped on another.
 * StoreFactAttribute names the discoverer, which makes a StoreTestCase for the method and class at
 * hand and gives it a skip reason if the class implements INeedsPostgres. The case carries that
 * reason through serialization and answers with it when xUnit asks.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Velkaro.Hub.Tests;

/// <summary>A shared store case: run on every store class, skipped with the reason on a PostgreSQL class without a server.</summary>
[XunitTestCaseDiscoverer("Velkaro.Hub.Tests.StoreFactDiscoverer", "Velkaro.Hub.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>Marks a store test class whose cases need the shared PostgreSQL server.</summary>
public interface INeedsPostgres;

public sealed class StoreFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        // TestClass is the concrete class being run, not the abstract one that declares the
        // method.
        var needsServer = typeof(INeedsPostgres).IsAssignableFrom(testMethod.TestClass.Class.ToRuntimeType());
        yield return new StoreTestCase(diagnostics, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod,
            needsServer ? TestPostgres.SkipReason : null);
    }
}

public sealed class StoreTestCase : XunitTestCase
{
    private string? skip;

    [Obsolete("For deserialisation only")]
    public StoreTestCase() { }

    public StoreTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod testMethod, string? skip)
        : base(diagnostics, display, options, testMethod) => this.skip = skip;

    /// <summary>
    /// A null skip leaves the decision to the attribute's own Skip value.
    /// </summary>
    protected override string? GetSkipReason(IAttributeInfo factAttribute) => skip ?? base.GetSkipReason(factAttribute);

    public override void Serialize(IXunitSerializationInfo data)
    {
        base.Serialize(data);
        data.AddValue("skip", skip);
    }

    public override void Deserialize(IXunitSerializationInfo data)
    {
        // Restored before the base reads its part, so the reason is there if the base asks for it.
        skip = data.GetValue<string?>("skip");
        base.Deserialize(data);
    }
}
