/*
 * Ties xUnit tests to machine prerequisites in two ways, chosen by Prerequisites.Strict. Outside
 * strict mode the attribute's constructor sets Skip to the first missing need, and discovery goes
 * on as usual. In strict mode Skip stays null, and the discoverer named on the attribute asks
 * StrictNeeds.Failure for a failing case to return in place of the test's own. When nothing is
 * missing, both modes fall through to the base discoverer.
 */
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quelmora.TestKit;

/// <summary>A fact that runs only where the machine has what it needs (see <see cref="Prerequisites"/>).</summary>
[XunitTestCaseDiscoverer("Quelmora.TestKit.NeedsFactDiscoverer", "Quelmora.TestKit")]
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class NeedsFactAttribute : FactAttribute
{
    public NeedsFactAttribute(params Need[] needs)
    {
        Needs = needs;
        Skip = StrictNeeds.SkipReason(needs);
    }

    public IReadOnlyList<Need> Needs { get; }
}

/// <summary>A theory that runs only where the machine has what it needs (see <see cref="Prerequisites"/>).</summary>
[XunitTestCaseDiscoverer("Quelmora.TestKit.NeedsTheoryDiscoverer", "Quelmora.TestKit")]
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class NeedsTheoryAttribute : TheoryAttribute
{
    public NeedsTheoryAttribute(params Need[] needs)
    {
        Needs = needs;
        Skip = StrictNeeds.SkipReason(needs);
    }

    public IReadOnlyList<Need> Needs { get; }
}

/// <summary>Where a missing prerequisite must fail (QUELMORA_CI=1), the test becomes one failing case saying what is missing.</summary>
internal static class StrictNeeds
{
    /// <summary>
    /// Null leaves the test unskipped, so strict mode must return it even when a need is missing;
    /// otherwise the test would be skipped instead of failing.
    /// </summary>
    public static string? SkipReason(Need[] needs) => Prerequisites.Strict ? null : Prerequisites.FirstMissing(needs);

    public static IXunitTestCase? Failure(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        if (!Prerequisites.Strict)
        {
            return null;
        }

        // The params needs reach the constructor as one array argument, hence the search for a
        // Need[]. An empty list finds nothing missing, so discovery goes on.
        Need[] needs = attribute.GetConstructorArguments().OfType<Need[]>().FirstOrDefault() ?? [];
        return Prerequisites.FirstMissing(needs) is { } why
            ? new ExecutionErrorTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, $"QUELMORA_CI=1 and the machine lacks a prerequisite: {why}")
            : null;
    }
}

/// <summary>
/// The attribute refers to this class by a string, so a rename must change that string too.
/// </summary>
public sealed class NeedsFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    private readonly IMessageSink sink = sink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        StrictNeeds.Failure(sink, discoveryOptions, testMethod, factAttribute) is { } failure
            ? [failure]
            : base.Discover(discoveryOptions, testMethod, factAttribute);
}

public sealed class NeedsTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    private readonly IMessageSink sink = sink;

    /// <summary>
    /// A failure replaces the whole theory: base discovery is not called, so there is one failing
    /// case however many data rows exist.
    /// </summary>
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        StrictNeeds.Failure(sink, discoveryOptions, testMethod, theoryAttribute) is { } failure
            ? [failure]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}
