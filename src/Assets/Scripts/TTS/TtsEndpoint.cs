using Engine.Networking.WebSockets;

namespace Assets.Scripts.TTS;

/// <summary>
/// Where the synthesis websocket is: the service address is a setting (wss://, or ws:// for a
/// service on this machine), the path is fixed.
/// </summary>
public static class TtsEndpoint
{
    public const string Path = "/api/v1/tts/ws_binary";

    /// <summary>The service's address, scheme and host (and port); null until the program sets it.</summary>
    public static string? ServiceUrl { get; set; }

    /// <summary>The websocket address of <see cref="ServiceUrl"/>.</summary>
    /// <exception cref="InvalidOperationException">No address is set, or it is not wss:// (ws:// only for a loopback host).</exception>
    public static string Url() => UrlOf(ServiceUrl);

    /// <summary>The websocket address of a service address.</summary>
    /// <exception cref="InvalidOperationException">No address is given, or it is not wss:// (ws:// only for a loopback host).</exception>
    public static string UrlOf(string? serviceUrl) => ServiceSocketAddress.AuthorityOf(serviceUrl, "text-to-speech service") + Path;
}
