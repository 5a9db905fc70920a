using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vellora.Server.Tests.Storage;

/// <summary>A database that a test class needs and that may be missing on this machine.</summary>
public interface INeedsDatabase
{
    /// <summary>Why the database cannot be had here, or null when it can.</summary>
    static abstract string? SkipReason { get; }
}

/// <summary>
/// A bank contract test: it runs in every bank's test class, and is skipped with a message in a
/// class whose database is not installed here (never with CI=true, where the fixture fails).
/// This file is compiled into each project with bank tests; <see cref="TestAssembly.Name"/> names that project.
/// </summary>
[XunitTestCaseDiscoverer("Vellora.Server.Tests.Storage.BankFactDiscoverer", TestAssembly.Name)]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BankFactAttribute : FactAttribute;

/// <summary>The <see cref="BankFactAttribute"/> of a table of cases.</summary>
[XunitTestCaseDiscoverer("Vellora.Server.Tests.Storage.BankTheoryDiscoverer", TestAssembly.Name)]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BankTheoryAttribute : TheoryAttribute;

internal static class BankSkip
{
    public static string? Reason(ITestMethod method)
    {
        var type = method.TestClass.Class.ToRuntimeType();
        return typeof(INeedsDatabase).IsAssignableFrom(type)
            ? type.GetProperty(nameof(INeedsDatabase.SkipReason), BindingFlags.Public | BindingFlags.Static)?.GetValue(null) as string
            : null;
    }

    public static IXunitTestCase Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, string reason) =>
        new SkippedTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason);
}

public sealed class BankFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        BankSkip.Reason(testMethod) is { } reason
            ? [BankSkip.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, factAttribute);
}

public sealed class BankTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        BankSkip.Reason(testMethod) is { } reason
            ? [BankSkip.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}

/// <summary>A test case skipped for a reason found at discovery rather than written on the attribute.</summary>
public sealed class SkippedTestCase : XunitTestCase
{
    private string _reason = "";

    [Obsolete("Called by the de-serializer", error: true)]
    public SkippedTestCase()
    {
    }

    public SkippedTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method, string reason)
        : base(sink, display, displayOptions, method) => _reason = reason;

    protected override string GetSkipReason(IAttributeInfo factAttribute) => _reason;

    public override void Serialize(IXunitSerializationInfo data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.AddValue("SkipReason", _reason);
        base.Serialize(data);
    }

    public override void Deserialize(IXunitSerializationInfo data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _reason = data.GetValue<string>("SkipReason");
        base.Deserialize(data);
    }
}
