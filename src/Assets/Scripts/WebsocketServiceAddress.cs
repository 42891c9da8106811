using System.Net;

namespace Assets.Scripts;

/// <summary>
/// The address of a speech service's websocket, as a setting gives it: wss://, or ws:// for a
/// service on this machine only (tests and the local services), since anything else would send
/// credentials in the clear.
/// </summary>
public static class WebsocketServiceAddress
{
    /// <summary>The checked address; only its scheme and authority are used.</summary>
    /// <exception cref="InvalidOperationException">No address is given, or it is not wss:// (ws:// only for a loopback host).</exception>
    public static Uri Check(string? serviceUrl, string service)
    {
        if (string.IsNullOrEmpty(serviceUrl) || !Uri.TryCreate(serviceUrl, UriKind.Absolute, out var uri))
        {
            throw new InvalidOperationException($"The {service} service address is not configured.");
        }

        var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
        if (uri.Scheme != "wss" && !(uri.Scheme == "ws" && loopback))
        {
            throw new InvalidOperationException($"The {service} service must be a wss:// address (ws:// only on this machine).");
        }

        return uri;
    }
}
