using System.Net.WebSockets;
using System.Threading.Channels;
using Engine.Logging;

namespace VoiceChannel;

/// <summary>
/// One join of a channel over the room server's websocket: connects, sends the join and reads
/// what the server sends until the leave. A connection that breaks (or cannot be made) is tried
/// again every second, and the join is sent again, until the leave; a refused join ends it.
/// No silent server holds it: the connection must open within <see cref="ConnectTimeout"/>, the
/// join be answered within <see cref="JoinTimeout"/>, and an open connection answer its pings
/// within <see cref="KeepAlive"/>, or it counts as broken.
/// Frames to send go through one queue and one sender, so voice and the leave keep their order;
/// voice that the socket cannot take in time is dropped, oldest first, rather than queued up.
/// </summary>
internal sealed class RoomConnection : IDisposable
{
    public const string Path = "/voice/v1/room";

    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly Uri _address;
    private readonly RoomMessage _join;
    private readonly IRoomListener _listener;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _end = new();
    private readonly TaskCompletionSource _left = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Channel<(WebSocketMessageType Type, byte[] Bytes)>? _outgoing;
    private volatile bool _leaving;
    private Task? _run;

    public RoomConnection(Uri server, RoomMessage join, IRoomListener listener, TimeProvider time)
    {
        _address = new Uri(server, Path);
        _join = join;
        _listener = listener;
        _time = time;
    }

    public void Start() => _run = Task.Run(RunAsync);

    /// <summary>Queues a voice or video frame; dropped while the connection is not up.</summary>
    public void SendMedia(byte[] frame) => _outgoing?.Writer.TryWrite((WebSocketMessageType.Binary, frame));

    /// <summary>
    /// Sends the leave and waits for the server to end the connection, at most
    /// <paramref name="timeout"/>; then the connection is cut if it is still there.
    /// </summary>
    public async Task LeaveAsync(TimeSpan timeout)
    {
        _leaving = true;
        if (_outgoing is { } outgoing)
        {
            outgoing.Writer.TryWrite((WebSocketMessageType.Text, new RoomMessage { Type = "leave" }.ToUtf8()));
        }
        else
        {
            _left.TrySetResult();
        }

        await Task.WhenAny(_left.Task, Task.Delay(timeout, _time)).ConfigureAwait(false);
        await _end.CancelAsync().ConfigureAwait(false);
        if (_run != null)
        {
            await _run.ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        _leaving = true;
        _end.Cancel();
        try
        {
            _run?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The run ends by cancellation; nothing is left to report.
        }

        _end.Dispose();
    }

    private async Task RunAsync()
    {
        var joinedBefore = false;
        while (!_leaving && !_end.IsCancellationRequested)
        {
            var outcome = await SessionAsync(joinedBefore).ConfigureAwait(false);
            joinedBefore |= outcome != Outcome.NeverJoined;
            if (outcome is Outcome.Refused or Outcome.Left || _leaving)
            {
                break;
            }

            if (outcome == Outcome.Lost)
            {
                _listener.Lost();
            }

            try
            {
                await Task.Delay(RetryDelay, _time, _end.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }

        _left.TrySetResult();
    }

    // One connection from connect to its end.
    private async Task<Outcome> SessionAsync(bool rejoin)
    {
        using var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = KeepAlive;
        socket.Options.KeepAliveTimeout = KeepAlive;
        var outgoing = Channel.CreateBounded<(WebSocketMessageType, byte[])>(new BoundedChannelOptions(64) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        var joined = false;
        using var session = CancellationTokenSource.CreateLinkedTokenSource(_end.Token);

        // Until the join is answered the connection runs against its deadlines (a cancelled socket
        // operation aborts the socket); then against the session alone.
        using var deadline = new CancellationTokenSource(ConnectTimeout, _time);
        using var joining = CancellationTokenSource.CreateLinkedTokenSource(session.Token, deadline.Token);
        Task? sender = null;
        try
        {
            await socket.ConnectAsync(_address, joining.Token).ConfigureAwait(false);
            deadline.CancelAfter(JoinTimeout);
            await socket.SendAsync(_join.ToUtf8(), WebSocketMessageType.Text, true, joining.Token).ConfigureAwait(false);
            _outgoing = outgoing;
            sender = SendLoopAsync(socket, outgoing.Reader, session.Token);
            var buffer = new byte[RoomMessage.MaxBinaryBytes];
            while (true)
            {
                var (type, length) = await ReceiveAsync(socket, buffer, joined ? session.Token : joining.Token).ConfigureAwait(false);
                if (type == WebSocketMessageType.Close)
                {
                    return _leaving ? Outcome.Left : joined ? Outcome.Lost : Outcome.NeverJoined;
                }

                if (type == WebSocketMessageType.Binary)
                {
                    if (joined)
                    {
                        Relayed(buffer.AsSpan(0, length));
                    }

                    continue;
                }

                if (length > RoomMessage.MaxTextBytes)
                {
                    throw new InvalidDataException("The voice room sent a text frame longer than a client accepts.");
                }

                var message = RoomMessage.Parse(buffer.AsSpan(0, length));
                switch (message?.Type)
                {
                    case "joined":
                        joined = true;
                        deadline.CancelAfter(Timeout.InfiniteTimeSpan);
                        _listener.Joined(message.Uid, message.Users ?? [], rejoin);
                        break;
                    case "refused":
                        _listener.Refused(message.Reason, message.Message ?? string.Empty);
                        return Outcome.Refused;
                    case "user-joined":
                        _listener.UserJoined(message.Uid);
                        break;
                    case "user-offline":
                        _listener.UserOffline(message.Uid, (USER_OFFLINE_REASON_TYPE)message.Reason);
                        break;
                    case "left":
                        await CloseQuietlyAsync(socket).ConfigureAwait(false);
                        return Outcome.Left;
                    default:
                        EngineLog.Warning("The voice room sent a message this client does not know; it was passed over.");
                        break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or InvalidDataException)
        {
            return _leaving ? Outcome.Left : joined ? Outcome.Lost : Outcome.NeverJoined;
        }
        finally
        {
            _outgoing = null;
            outgoing.Writer.TryComplete();
            await session.CancelAsync().ConfigureAwait(false);
            if (sender != null)
            {
                await sender.ConfigureAwait(false);
            }
        }
    }

    // Voice and video of another member; a frame of a kind this client does not know is passed over.
    private void Relayed(ReadOnlySpan<byte> frame)
    {
        if (!RoomMessage.TryReadRelayed(frame, out var kind, out var uid, out var payload))
        {
            return;
        }

        if (kind == RoomMessage.VoiceKind && RoomMessage.TryReadVoice(payload, out var sequence, out var packet))
        {
            _listener.Voice(uid, sequence, packet);
        }
        else if (kind == RoomMessage.VideoKind)
        {
            _listener.Video(uid, payload);
        }
    }

    // A whole message into the buffer; a frame longer than the buffer ends the connection.
    private static async Task<(WebSocketMessageType Type, int Length)> ReceiveAsync(ClientWebSocket socket, byte[] buffer, CancellationToken cancel)
    {
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                throw new InvalidDataException("The voice room sent a frame longer than a client accepts.");
            }

            var received = await socket.ReceiveAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            length += received.Count;
            if (received.MessageType == WebSocketMessageType.Close || received.EndOfMessage)
            {
                return (received.MessageType, length);
            }
        }
    }

    private static async Task SendLoopAsync(ClientWebSocket socket, ChannelReader<(WebSocketMessageType Type, byte[] Bytes)> outgoing, CancellationToken cancel)
    {
        try
        {
            await foreach (var (type, bytes) in outgoing.ReadAllAsync(cancel).ConfigureAwait(false))
            {
                await socket.SendAsync(bytes, type, true, cancel).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The receiving side sees the same break and decides what follows.
        }
    }

    private static async Task CloseQuietlyAsync(ClientWebSocket socket)
    {
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The server has said goodbye already; a close that does not go through changes nothing.
        }
    }

    private enum Outcome
    {
        NeverJoined,
        Lost,
        Refused,
        Left,
    }
}
