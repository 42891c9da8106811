/*
 * Lets a test hold a websocket conversation in whole strings: it connects by authority and path,
 * sends each string as one text message, and reads until a text message or the end of the
 * connection comes. The end is returned as a string too, so a test compares it like a reply.
 */
using System.Net.WebSockets;
using System.Text;

namespace DevCloud.Tests;

/// <summary>A websocket client for the services' tests: whole text messages in and out, media skipped, the close seen.</summary>
internal static class SocketTalk
{
    public const string Closed = "closed";

    public static async Task<ClientWebSocket> ConnectAsync(Uri baseAddress, string pathAndQuery)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{baseAddress.Authority}{pathAndQuery}"), CancellationToken.None);
        return socket;
    }

    public static Task SendAsync(WebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next text message, or <see cref="Closed"/> once the service closes (or cuts) the socket.</summary>
    public static async Task<string> NextTextAsync(WebSocket socket, double seconds = 10)
    {
        // One deadline covers the whole call, skipped messages included. When it passes, the
        // cancellation reaches the caller as an exception and not as Closed.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var buffer = new byte[1 << 20];
        try
        {
            while (true)
            {
                // Restarting at 0 for each message lets the next one overwrite a skipped binary
                // message in the same buffer.
                var length = 0;
                ValueWebSocketReceiveResult received;
                do
                {
                    received = await socket.ReceiveAsync(buffer.AsMemory(length), limit.Token);
                    length += received.Count;
                }
                while (!received.EndOfMessage);

                switch (received.MessageType)
                {
                    case WebSocketMessageType.Close:
                        return Closed;
                    case WebSocketMessageType.Text:
                        return Encoding.UTF8.GetString(buffer, 0, length);
                }
            }
        }
        catch (WebSocketException)
        {
            return Closed;
        }
    }
}
