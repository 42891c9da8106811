using System.Net.Sockets;

namespace Engine.Networking;

/// <summary>
/// Opens connections for http and https addresses only. The platform's client follows a redirect to
/// any absolute address and would speak HTTP to an ftp:// or custom-scheme target named by a hostile
/// server; this connect step refuses such a target before a socket is opened.
/// </summary>
public static class WebOnlyConnections
{
    /// <summary>Puts the guarded connect step on <paramref name="handler"/> and returns it.</summary>
    public static SocketsHttpHandler Guard(SocketsHttpHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handler.ConnectCallback = ConnectAsync;
        return handler;
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var uri = context.InitialRequestMessage.RequestUri;
        if (uri == null || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new HttpRequestException(
                HttpRequestError.ConnectionError,
                "Refused to connect for \"" + UrlRedaction.Redact(uri?.OriginalString) + "\": only http and https addresses are fetched.");
        }

        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
