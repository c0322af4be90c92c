using Xunit.Abstractions;
using Xunit.Sdk;

namespace Granwalk.Testing;

/// <summary>
/// A fact that needs something outside the test (a display, a program, a second user): given what is
/// missing, it is skipped with that reason, or fails with it when <see cref="Needs.Required"/>.
/// </summary>
[XunitTestCaseDiscoverer("Granwalk.Testing.NeedingFactDiscoverer", "Granwalk.Testing")]
public abstract class NeedingFactAttribute : FactAttribute
{
    /// <param name="missing">What is missing, with what to install; null when nothing is.</param>
    protected NeedingFactAttribute(string? missing)
    {
        (Skip, Missing) = Needs.SkipOrFail(missing);
    }

    /// <summary>What is missing where it may not be skipped; the discoverer turns it into a failing test.</summary>
    public string? Missing { get; }
}

/// <summary>A theory that needs something outside the test, skipped or failed as <see cref="NeedingFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Granwalk.Testing.NeedingTheoryDiscoverer", "Granwalk.Testing")]
public abstract class NeedingTheoryAttribute : TheoryAttribute
{
    /// <param name="missing">What is missing, with what to install; null when nothing is.</param>
    protected NeedingTheoryAttribute(string? missing)
    {
        (Skip, Missing) = Needs.SkipOrFail(missing);
    }

    /// <summary>What is missing where it may not be skipped.</summary>
    public string? Missing { get; }
}

/// <summary>Discovers a <see cref="NeedingFactAttribute"/> test as one failing case when its need is missing and required.</summary>
public sealed class NeedingFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        NeedingFailure.Of(DiagnosticMessageSink, discoveryOptions, testMethod, factAttribute) ?? base.Discover(discoveryOptions, testMethod, factAttribute);
}

/// <summary>Discovers a <see cref="NeedingTheoryAttribute"/> test as one failing case when its need is missing and required.</summary>
public sealed class NeedingTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        NeedingFailure.Of(DiagnosticMessageSink, discoveryOptions, testMethod, theoryAttribute) ?? base.Discover(discoveryOptions, testMethod, theoryAttribute);
}

internal static class NeedingFailure
{
    /// <summary>One test case that fails with the missing need's reason, or null when nothing required is missing.</summary>
    public static IXunitTestCase[]? Of(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        attribute.GetNamedArgument<string?>("Missing") is { } missing
            ? [new ExecutionErrorTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method,
                $"{missing} (GRANWALK_REQUIRE_DISPLAY=1: a missing requirement fails the test instead of skipping it)")]
            : null;
}
