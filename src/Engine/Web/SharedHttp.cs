using System.Net;

namespace GearHawks.Engine;

/// <summary>
/// The one HTTP client of the process. Web requests, content downloads and the error report upload all go through
/// it, so they share one connection pool with one set of limits. Time limits are per request (cancellation), never
/// on the client.
/// </summary>
public static class SharedHttp
{
    /// <summary>Connections kept open to one server at once; more requests wait for a free one.</summary>
    public const int MaxConnectionsPerServer = 16;

#pragma warning disable RS0030 // the process's one HTTP client is made here
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        UseCookies = false,
        MaxAutomaticRedirections = 10,
        AutomaticDecompression = DecompressionMethods.All,
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
#pragma warning restore RS0030

    /// <summary>
    /// Readies the HTTP stack, once per process: the client, and one request to port 0 of the loopback address,
    /// where no server can listen, so it fails at once without leaving the machine. A process's first request
    /// otherwise spends some 80 ms loading and setting up that stack; the launch runs this on a worker thread so that
    /// its update check does not wait for it.
    /// </summary>
    public static async Task WarmUpAsync()
    {
        // The flag lives apart so that the check does not make the client: the caller's thread makes it below.
        if (Interlocked.Exchange(ref WarmUpFlag.Taken, 1) != 0) return;
        try
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            using var request = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:0/");
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            // The failure is the point: the stack has now run once.
        }
    }

    private static class WarmUpFlag
    {
        public static int Taken;
    }
}
