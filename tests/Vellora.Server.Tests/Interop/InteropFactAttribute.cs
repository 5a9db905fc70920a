namespace Vellora.Server.Tests.Interop;

/// <summary>
/// A test that needs node and the pinned npm peers in tests/interop. Skipped with a message when
/// they are not installed on a developer machine; under CI (CI=true) it runs and fails instead.
/// </summary>
public sealed class InteropFactAttribute : FactAttribute
{
    public InteropFactAttribute()
    {
        if (NodePeers.MissingReason() is { } why && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = why + " Run `cd tests/interop && npm ci` to enable this test.";
    }
}
