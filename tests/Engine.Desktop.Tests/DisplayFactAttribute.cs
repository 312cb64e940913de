using GearHawks.Engine.Desktop;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>A test that needs a display: skipped, not failed, when there is none (CI runs the tests under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DesktopHost.DisplayAvailable) Skip = "needs a display (run under xvfb-run)";
    }
}

/// <inheritdoc cref="DisplayFactAttribute"/>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DesktopHost.DisplayAvailable) Skip = "needs a display (run under xvfb-run)";
    }
}
