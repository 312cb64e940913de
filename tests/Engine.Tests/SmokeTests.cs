/*
 * Passes once the runner loads this assembly, as Type.Assembly is never null.
 */
namespace GearHawks.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void Assembly_loads() => Assert.NotNull(typeof(SmokeTests).Assembly);
}
