using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quillmere.Server.Client.Tests;

/// <summary>A fact run once per database; the PostgreSQL run is skipped with a reason when no database is configured.</summary>
[XunitTestCaseDiscoverer("Quillmere.Server.Client.Tests.BackendFactDiscoverer", "Quillmere.Server.Client.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendFactAttribute : FactAttribute;

/// <summary>A theory run once per database, skipped like <see cref="BackendFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Quillmere.Server.Client.Tests.BackendTheoryDiscoverer", "Quillmere.Server.Client.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendTheoryAttribute : TheoryAttribute;

public sealed class BackendFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        yield return new BackendTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method);
    }
}

public sealed class BackendTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        // A skipped theory is one case that carries the reason itself, as the facts do.
        if (Backends.SkipReason(method.TestClass.Class.ToRuntimeType()) == null) return base.Discover(options, method, attribute);
        return [new BackendTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method)];
    }
}

public sealed class BackendTestCase : XunitTestCase
{
    [Obsolete("For deserialisation only")]
    public BackendTestCase()
    {
    }

    public BackendTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method)
        : base(sink, display, displayOptions, method)
    {
    }

    protected override string? GetSkipReason(IAttributeInfo factAttribute) =>
        Backends.SkipReason(TestMethod.TestClass.Class.ToRuntimeType()) ?? base.GetSkipReason(factAttribute);
}
