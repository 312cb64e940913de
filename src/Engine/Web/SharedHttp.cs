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
}
