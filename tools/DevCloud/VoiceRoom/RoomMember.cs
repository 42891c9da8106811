using System.Net.WebSockets;
using System.Threading.Channels;

namespace DevCloud.VoiceRoom;

/// <summary>
/// One user in a channel: a connected client or the scripted peer. What the room sends it goes
/// through its queues, so one slow member never holds the others up: the room's news (text) is
/// always delivered, first; voice and video it cannot take in time are dropped, oldest first, so
/// a flood of stills never pushes a join, a going or the leave's answer out.
/// </summary>
internal sealed class RoomMember
{
    private readonly Channel<byte[]> _news = Channel.CreateUnbounded<byte[]>();
    private readonly Channel<byte[]> _media =
        Channel.CreateBounded<byte[]>(new BoundedChannelOptions(128) { FullMode = BoundedChannelFullMode.DropOldest });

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
            (type == WebSocketMessageType.Text ? _news : _media).Writer.TryWrite(bytes);
        }
    }

    /// <summary>Sends what is queued until the member goes (then the queues are closed): the news left is still sent, media no more.</summary>
    public async Task SendLoopAsync(CancellationToken cancel)
    {
        if (Socket == null)
        {
            return;
        }

        try
        {
            while (true)
            {
                if (_news.Reader.TryRead(out var news))
                {
                    await Socket.SendAsync(news, WebSocketMessageType.Text, true, cancel);
                }
                else if (_media.Reader.TryRead(out var media))
                {
                    await Socket.SendAsync(media, WebSocketMessageType.Binary, true, cancel);
                }
                else
                {
                    var moreNews = _news.Reader.WaitToReadAsync(cancel).AsTask();
                    await Task.WhenAny(moreNews, _media.Reader.WaitToReadAsync(cancel).AsTask());
                    if (moreNews is { IsCompletedSuccessfully: true, Result: false })
                    {
                        return; // closed, and every piece of news sent
                    }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The member's receive side sees the same end.
        }
    }

    public void Close()
    {
        _news.Writer.TryComplete();
        _media.Writer.TryComplete();
    }
}
