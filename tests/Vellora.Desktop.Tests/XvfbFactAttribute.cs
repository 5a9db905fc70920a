namespace Vellora.Desktop.Tests;

/// <summary>
/// A test that needs a virtual X server: skipped with a reason when xvfb-run is missing on a
/// developer machine, but run (and failing) on CI, where a missing X server is a broken setup.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbRun.Path is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); on CI (CI=true) this test fails instead";
    }
}
