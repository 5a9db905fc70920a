namespace Vellora.EndToEnd.Tests.SocketAdapter;

/// <summary>
/// A test against the official npm socket.io peers. Skipped, with the reason, when their packages
/// are not installed on a developer machine; under CI (CI=true) it always runs, so a missing
/// install fails loudly instead of passing silently.
/// </summary>
public sealed class InteropFactAttribute : FactAttribute
{
    public InteropFactAttribute()
    {
        if (!Interop.IsInstalled && !Interop.IsCi)
            Skip = $"npm peers not installed: run `npm ci` in {Interop.Directory}";
    }
}
