using System.Net.WebSockets;

namespace DevCloud.Speech;

/// <summary>Whole client messages of the speech websockets, bounded by the buffer they are read into.</summary>
internal static class SocketMessages
{
    /// <summary>
    /// Reads one message into <paramref name="buffer"/>: its type and length, or null when it does
    /// not fit (the socket is then closed as "message too big").
    /// </summary>
    public static async Task<(WebSocketMessageType Type, int Length)?> ReceiveAsync(WebSocket socket, byte[] buffer, CancellationToken cancel)
    {
        var length = 0;
        ValueWebSocketReceiveResult received;
        do
        {
            if (length == buffer.Length)
            {
                await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too large", cancel).ConfigureAwait(false);
                return null;
            }

            received = await socket.ReceiveAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            length += received.Count;
        }
        while (!received.EndOfMessage && received.MessageType != WebSocketMessageType.Close);

        return (received.MessageType, length);
    }
}
