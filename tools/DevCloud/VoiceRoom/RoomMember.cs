using System.Net.WebSockets;
using System.Threading.Channels;

namespace DevCloud.VoiceRoom;

/// <summary>
/// One user in a channel: a connected client or the scripted peer. What the room sends it goes
/// through one queue, so one slow member never holds the others up; what it cannot take in time
/// is dropped, oldest first.
/// </summary>
internal sealed class RoomMember
{
    private readonly Channel<(WebSocketMessageType Type, byte[] Bytes)> _outgoing =
        Channel.CreateBounded<(WebSocketMessageType, byte[])>(new BoundedChannelOptions(128) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

    private long _voiceFrames;
    private long _videoFrames;

    public RoomMember(uint uid, WebSocket? socket)
    {
        Uid = uid;
        Socket = socket;
    }

    public uint Uid { get; }

    /// <summary>The client's socket; null for the scripted peer, which hears nothing.</summary>
    public WebSocket? Socket { get; }

    /// <summary>Voice frames this member has sent to the room.</summary>
    public long VoiceFrames => Interlocked.Read(ref _voiceFrames);

    /// <summary>Video stills this member has sent to the room.</summary>
    public long VideoFrames => Interlocked.Read(ref _videoFrames);

    /// <summary>Counts a frame the member sent, by its kind.</summary>
    public void Count(byte kind) => Interlocked.Increment(ref kind == RoomFrame.VideoKind ? ref _videoFrames : ref _voiceFrames);

    public void Send(RoomFrame message) => Send(WebSocketMessageType.Text, message.ToUtf8());

    public void Send(WebSocketMessageType type, byte[] bytes)
    {
        if (Socket != null)
        {
            _outgoing.Writer.TryWrite((type, bytes));
        }
    }

    /// <summary>Sends what is queued until the member goes (then the queue is closed).</summary>
    public async Task SendLoopAsync(CancellationToken cancel)
    {
        if (Socket == null)
        {
            return;
        }

        try
        {
            await foreach (var (type, bytes) in _outgoing.Reader.ReadAllAsync(cancel))
            {
                await Socket.SendAsync(bytes, type, true, cancel);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The member's receive side sees the same end.
        }
    }

    public void Close() => _outgoing.Writer.TryComplete();
}
