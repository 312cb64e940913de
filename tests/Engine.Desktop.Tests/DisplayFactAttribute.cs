using GearHawks.Engine.Desktop;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>A test that needs a display: skipped, not failed, when there is none or it does not answer (CI runs the tests under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DesktopHost.DisplayReachable(out _)) Skip = "needs a display (run under xvfb-run)";
    }
}

/// <inheritdoc cref="DisplayFactAttribute"/>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DesktopHost.DisplayReachable(out _)) Skip = "needs a display (run under xvfb-run)";
    }
}
