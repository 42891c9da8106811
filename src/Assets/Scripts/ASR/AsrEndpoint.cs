using Engine.Networking.WebSockets;

namespace Assets.Scripts.ASR;

/// <summary>
/// Where the real-time recognition websocket is: the service address is a setting (wss://, or
/// ws:// for a service on this machine); its host (and port) is part of the signed text.
/// </summary>
public static class AsrEndpoint
{
    /// <summary>The service's address, scheme and host (and port); null until the program sets it.</summary>
    public static string? ServiceUrl { get; set; }

    /// <summary>The scheme and the host (with the port when one is given) of <paramref name="serviceUrl"/>.</summary>
    /// <exception cref="InvalidOperationException">No address is given, or it is not wss:// (ws:// only for a loopback host).</exception>
    public static (string Scheme, string Host) Of(string? serviceUrl)
    {
        var uri = new Uri(ServiceSocketAddress.AuthorityOf(serviceUrl, "speech-recognition service"));
        return (uri.Scheme, uri.IsDefaultPort ? uri.Host : uri.Authority);
    }
}
