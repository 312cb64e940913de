/*
 * Passes once the runner can load this assembly; opens no window.
 */
namespace GearHawks.Engine.Desktop.Tests;

public class SmokeTests
{
    [Fact]
    public void Assembly_loads() => Assert.NotNull(typeof(SmokeTests).Assembly);
}
