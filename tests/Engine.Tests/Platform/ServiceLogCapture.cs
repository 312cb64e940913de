/*
 * Subscribes to the static EngineLog.MessageReceived on construction, stores the type and text of
 * what arrives, and unsubscribes in Dispose.
 */
namespace GearHawks.Engine.Tests;

/// <summary>Collects the engine log stream while alive.</summary>
internal sealed class ServiceLogCapture : IDisposable
{
    /// <summary>
    /// Kept so that Dispose removes the same delegate that was added.
    /// </summary>
    private readonly LogMessageHandler _handler;

    public ServiceLogCapture()
    {
        _handler = (condition, _, type) =>
        {
            lock (Messages) Messages.Add((type, condition));
        };
        EngineLog.MessageReceived += _handler;
    }

    public List<(LogType Type, string Text)> Messages { get; } = [];

    public IEnumerable<string> Errors
    {
        get
        {
            // ToList copies inside the lock, so the caller can enumerate while messages still
            // arrive.
            lock (Messages) return Messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text).ToList();
        }
    }

    public void Dispose() => EngineLog.MessageReceived -= _handler;
}
