using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;

namespace AgentRoom.Transport;

/// <summary>
/// One room's websocket to the room service. It connects, sends the join first and then whatever
/// was queued, in order; what arrives goes to the handlers on the socket's thread. A connection
/// that cannot open, or that the service ends, reports the error code once. <see cref="Close"/> ends it: what was queued
/// goes out, then the socket closes in the background,
/// and nothing is reported after that.
/// </summary>
internal sealed class RoomConnection
{
    private readonly Channel<(WebSocketMessageType Type, byte[] Bytes)> _outgoing =
        Channel.CreateBounded<(WebSocketMessageType, byte[])>(new BoundedChannelOptions(512) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });

    private readonly Action<JsonElement> _onText;
    private readonly Action<ReadOnlyMemory<byte>> _onBinary;
    private readonly Action<int> _onLost;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);
    private int _ended;

    public RoomConnection(Action<JsonElement> onText, Action<ReadOnlyMemory<byte>> onBinary, Action<int> onLost)
    {
        _onText = onText;
        _onBinary = onBinary;
        _onLost = onLost;
    }

    /// <summary>Opens the socket to <paramref name="address"/> and sends <paramref name="join"/> first.</summary>
    public void Open(Uri address, object join)
    {
        var first = JsonSerializer.SerializeToUtf8Bytes(join);
        _ = Task.Run(() => RunAsync(address, first));
    }

    public void SendText(object message) =>
        _outgoing.Writer.TryWrite((WebSocketMessageType.Text, JsonSerializer.SerializeToUtf8Bytes(message)));

    public void SendBinary(byte[] frame) => _outgoing.Writer.TryWrite((WebSocketMessageType.Binary, frame));

    public void Close()
    {
        if (Interlocked.Exchange(ref _ended, 1) == 0)
        {
            _outgoing.Writer.TryComplete();
        }
    }

    private async Task RunAsync(Uri address, byte[] join)
    {
        using var socket = new ClientWebSocket();
        using var cancelSource = new CancellationTokenSource(ConnectTimeout);
        var cancel = cancelSource.Token;
        try
        {
            await socket.ConnectAsync(address, cancel).ConfigureAwait(false);
            await socket.SendAsync(join, WebSocketMessageType.Text, endOfMessage: true, cancel).ConfigureAwait(false);
            cancelSource.CancelAfter(Timeout.InfiniteTimeSpan);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException)
        {
            Lost(RoomErrorCode.JoinFailed);
            return;
        }

        var sending = SendLoopAsync(socket, cancelSource);
        await ReceiveLoopAsync(socket, cancel).ConfigureAwait(false);
        _outgoing.Writer.TryComplete();
        try
        {
            await sending.ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The socket is gone either way; the loss was reported by the receive loop.
        }
    }

    private async Task SendLoopAsync(ClientWebSocket socket, CancellationTokenSource cancelSource)
    {
        var cancel = cancelSource.Token;
        await foreach (var (type, bytes) in _outgoing.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
        {
            if (socket.State != WebSocketState.Open)
            {
                return;
            }

            await socket.SendAsync(bytes, type, endOfMessage: true, cancel).ConfigureAwait(false);
        }

        // Completed by Close: a polite close, the service then drops the user; a service that does
        // not close its side in time is cut off.
        if (socket.State == WebSocketState.Open)
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel).ConfigureAwait(false);
        }

        cancelSource.CancelAfter(CloseTimeout);
    }

    private async Task ReceiveLoopAsync(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[RoomWire.MaxFrameBytes];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult received;
                do
                {
                    if (length == buffer.Length)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, null, cancel).ConfigureAwait(false);
                        Lost(RoomErrorCode.ConnectionLost);
                        return;
                    }

                    received = await socket.ReceiveAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
                    length += received.Count;
                }
                while (!received.EndOfMessage && received.MessageType != WebSocketMessageType.Close);

                if (received.MessageType == WebSocketMessageType.Close)
                {
                    Lost(RoomErrorCode.ConnectionLost);
                    return;
                }

                if (Volatile.Read(ref _ended) == 0)
                {
                    Deliver(received.MessageType, buffer.AsMemory(0, length));
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            Lost(RoomErrorCode.ConnectionLost);
        }
    }

    private void Deliver(WebSocketMessageType type, ReadOnlyMemory<byte> frame)
    {
        if (type == WebSocketMessageType.Binary)
        {
            _onBinary(frame);
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(frame);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                _onText(document.RootElement.Clone());
            }
        }
        catch (JsonException)
        {
            // A text that is not JSON is not a room event: dropped.
        }
    }

    private void Lost(int code)
    {
        if (Volatile.Read(ref _ended) == 0)
        {
            _onLost(code);
        }
    }

    /// <summary>The UTF-8 text of a string field, or empty.</summary>
    public static string Text(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;

    /// <summary>A number field, or 0.</summary>
    public static long Number(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) ? number : 0;
}
