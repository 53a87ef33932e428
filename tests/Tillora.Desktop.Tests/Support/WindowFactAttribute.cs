using Xunit.Sdk;

namespace Tillora.Desktop.Tests.Support;

/// <summary>
/// A test that opens a real window under Xvfb. Skipped with a message only when xvfb-run is missing and
/// the run is not CI (CI=true installs it and must run these).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProcess.HasXvfb && !DesktopProcess.InCi)
            Skip = "xvfb-run is not installed (apt-get install -y xvfb xauth fonts-dejavu-core): the window smoke test needs it.";
    }
}

/// <summary>
/// A table of cases that each open a real window under Xvfb; skipped as <see cref="WindowFactAttribute"/> is,
/// and a case may skip itself at run time (<c>Skip.If</c>) when it cannot run where it is started.
/// </summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.SkippableTheoryDiscoverer", "Xunit.SkippableFact")]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopProcess.HasXvfbServer && !DesktopProcess.InCi)
            Skip = "The Xvfb server is not installed (apt-get install -y xvfb xauth fonts-dejavu-core): these runs need it.";
    }
}
