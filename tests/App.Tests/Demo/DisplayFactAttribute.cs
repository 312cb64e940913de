using GearHawks.Engine.Desktop;

namespace GearHawks.App.Tests.Demo;

/// <summary>A picture test: skipped, not failed, when there is no display (./scripts/test.sh runs under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DesktopHost.DisplayAvailable) Skip = "needs a display (run under xvfb-run)";
    }
}
