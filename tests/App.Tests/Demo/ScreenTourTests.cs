/*
 * Passes bad argument lists to AppHost.Run in process and expects exit code 2 plus the usage line
 * on standard error.
 */
namespace GearHawks.App.Tests.Demo;

/// <summary>What <c>gearhawks screens</c> refuses before it opens a window.</summary>
public sealed class ScreenTourTests
{
    /// <summary>
    /// In the second case the folder is missing although a valid size follows.
    /// </summary>
    [Theory]
    [InlineData("screens")]
    [InlineData("screens", "--size", "450x800")]
    [InlineData("screens", "out", "--autoplay")]
    [InlineData("screens", "out", "--headless")]
    [InlineData("screens", "out", "--size", "wide")]
    public void A_tour_without_a_folder_or_with_the_bot_or_headless_is_refused_with_the_usage(params string[] args)
    {
        // Console.Error is process-wide, so the finally block restores it even when the assertion
        // throws.
        var err = Console.Error;
        using var captured = new StringWriter();
        try
        {
            Console.SetError(captured);
            Assert.Equal(2, AppHost.Run(args));
        }
        finally
        {
            Console.SetError(err);
        }
        Assert.Contains("usage: gearhawks screens DIR", captured.ToString(), StringComparison.Ordinal);
    }
}
