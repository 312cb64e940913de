/*
 * Checks the retry wait: attempt n waits 2^(n-1) seconds, so 5 gives 16, while 6 would give 32 and
 * is held at 30, even for huge attempts.
 */
namespace GearHawks.Game.Tests.Content.Update;

public sealed class RetryBackoffTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 8)]
    [InlineData(5, 16)]
    [InlineData(6, 30)]
    [InlineData(7, 30)]
    [InlineData(40, 30)]
    [InlineData(int.MaxValue, 30)]
    public void Waits_double_from_one_second_up_to_thirty(int attempt, int seconds)
        => Assert.Equal(seconds, RetryBackoff.DelaySeconds(attempt));
}
