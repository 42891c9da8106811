using System.Net;

namespace Engine.Networking.WebSockets;

/// <summary>The address of a websocket service that is a setting: wss://, or ws:// only for a service on this machine.</summary>
public static class ServiceSocketAddress
{
    /// <summary>The scheme and host (and port) of <paramref name="address"/>; <paramref name="service"/> names it in errors.</summary>
    /// <exception cref="InvalidOperationException">No address is given, or it is not wss:// (ws:// only for a loopback host).</exception>
    public static string AuthorityOf(string? address, string service)
    {
        if (string.IsNullOrEmpty(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            throw new InvalidOperationException($"The {service} address is not configured.");
        }

        var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
        if (uri.Scheme != "wss" && !(uri.Scheme == "ws" && loopback))
        {
            throw new InvalidOperationException($"The {service} must be a wss:// address (ws:// only on this machine).");
        }

        return uri.GetLeftPart(UriPartial.Authority);
    }
}
