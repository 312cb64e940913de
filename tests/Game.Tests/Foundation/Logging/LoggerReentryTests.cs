/*
 * Installs a context reader that itself logs an error, and counts how often Logger calls it while
 * one line is reported. A single call shows that the nested line does not start the reader again.
 */
namespace GearHawks.Game.Tests.Foundation.Logging;

public sealed class LoggerReentryTests
{
    [Theory]
    [InlineData("id")]
    [InlineData("model")]
    public void A_context_reader_that_logs_is_not_asked_again_by_its_own_line(string which)
    {
        // The readers are static, so they are kept here and put back in the finally block.
        var model = Logger.DeviceModel;
        var id = Logger.DeviceUniqueIdentifier;
        int calls = 0;
        string Failing()
        {
            // Stops by itself after a few rounds so that a logger that does call back cannot overflow the stack.
            if (++calls < 5) Logger.LogError("device id could not be stored");
            return "x";
        }
        try
        {
            Logger.ClearPending();
            if (which == "id") Logger.DeviceUniqueIdentifier = Failing;
            else Logger.DeviceModel = Failing;

            Logger.LogError("the line being reported");

            Assert.Equal(1, calls);
            // The reader runs while the outer line is still being built, so the nested line is
            // stored first.
            Assert.Equal(["device id could not be stored", "the line being reported"], Logger.PendingMessages);
        }
        finally
        {
            Logger.DeviceModel = model;
            Logger.DeviceUniqueIdentifier = id;
            Logger.ClearPending();
        }
    }
}
