using System.Net;

namespace Engine.Networking;

/// <summary>
/// The one HTTP client behind every engine request. Certificates get the platform's standard
/// validation (chain and host name); nothing here can loosen it. Connections open for http and
/// https addresses only. Redirects are the requests' own to follow (<see cref="Redirects"/>), and
/// time limits are the requests' own, measured on the engine clock, so the client itself has neither.
/// </summary>
internal static class SharedHttp
{
    public static HttpClient Client { get; } = new(
        WebOnlyConnections.Guard(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        }))
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
