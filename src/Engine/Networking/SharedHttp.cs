using System.Net;

namespace Engine.Networking;

/// <summary>
/// The one HTTP client behind every engine request. Certificates get the platform's standard
/// validation (chain and host name); nothing here can loosen it. Connections open for http and
/// https addresses only, redirects included. Time limits are the requests'
/// own, measured on the engine clock, so the client itself has none.
/// </summary>
internal static class SharedHttp
{
    public static HttpClient Client { get; } = new(
        WebOnlyConnections.Guard(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        }))
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
