using System.Text.Json;
using AgentRoom.Media;
using AgentRoom.Transport;
using Engine.Threading;

namespace AgentRoom;

/// <summary>
/// A real-time room of an engine. Joining opens its websocket to the room service with the
/// credentials; from then on the room's events are raised on the main thread (never after
/// <see cref="Destroy"/>), what the engine captures is published when the join asks for it, and
/// the other users' audio and video are subscribed as the join asks.
/// </summary>
public sealed class Room
{
    private readonly RoomEngine _engine;
    private readonly HashSet<RemoteStreamKey> _decodedStreams = new();
    private RoomConnection? _connection;
    private RoomConfig _config = new();
    private long _nextMessageId;
    private bool _destroyed;

    internal Room(RoomEngine engine, string roomID)
    {
        _engine = engine;
        RoomID = roomID;
    }

    public event UserJoinedHandler? OnUserJoinedEvent;

    public event UserLeaveHandler? OnUserLeaveEvent;

    public event RoomErrorHandler? OnRoomErrorEvent;

    public event UserMessageReceivedHandler? OnUserMessageReceivedEvent;

    public event UserMessageSendResultHandler? OnUserMessageSendResultEvent;

    public string RoomID { get; }

    /// <summary>Whether this side publishes what the engine captures.</summary>
    internal bool Publishes => _connection != null && !_destroyed && _config.is_auto_publish;

    /// <summary>Joins the room: 0 when the join was sent, -1 when the room was joined or destroyed before, -2 without a service address.</summary>
    public int JoinRoom(string token, UserInfo userInfo, RoomConfig roomConfig)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        ArgumentNullException.ThrowIfNull(roomConfig);
        if (_connection != null || _destroyed)
        {
            return -1;
        }

        Uri address;
        try
        {
            address = RoomServer.UrlOf(RoomServer.Address);
        }
        catch (InvalidOperationException)
        {
            return -2;
        }

        _config = roomConfig;
        _connection = new RoomConnection(OnText, OnBinary, code => Raise(() => OnRoomErrorEvent?.Invoke(RoomID, code)));
        _connection.Open(address, new
        {
            type = "join",
            appId = _engine.AppID,
            roomId = RoomID,
            userId = userInfo.UserID,
            extraInfo = userInfo.ExtraInfo,
            token = token ?? string.Empty,
            autoPublish = roomConfig.is_auto_publish,
            subscribeAudio = roomConfig.isAutoSubscribeAudio,
            subscribeVideo = roomConfig.isAutoSubscribeVideo,
        });
        return 0;
    }

    /// <summary>
    /// Sends a text to one user of the room and returns the message's id; its result comes as
    /// <see cref="OnUserMessageSendResultEvent"/>. Before a join the result is
    /// <see cref="UserMessageSendResult.NotJoined"/>.
    /// </summary>
    public long SendUserMessage(string userID, string message)
    {
        var id = ++_nextMessageId;
        if (_connection == null || _destroyed)
        {
            Raise(() => OnUserMessageSendResultEvent?.Invoke(RoomID, id, UserMessageSendResult.NotJoined));
            return id;
        }

        _connection.SendText(new { type = "message", id, to = userID ?? string.Empty, message = message ?? string.Empty });
        return id;
    }

    /// <summary>Leaves the room and closes its connection; no event is raised after this.</summary>
    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;
        _engine.Forget(this);
        if (_connection != null)
        {
            _connection.SendText(new { type = "leave" });
            _connection.Close();
        }
    }

    internal void Publish(byte kind, byte[] payload) => _connection?.SendBinary(RoomWire.Media(kind, payload));

    // Events are raised on the main thread, and only while the room stands.
    private void Raise(Action raise) => MainThread.Post(() =>
    {
        if (!_destroyed)
        {
            raise();
        }
    });

    private void OnText(JsonElement message)
    {
        var from = RoomConnection.Text(message, "userId");
        switch (RoomConnection.Text(message, "type"))
        {
            case "userJoined":
                var elapsed = (int)Math.Clamp(RoomConnection.Number(message, "elapsed"), 0, int.MaxValue);
                Raise(() => OnUserJoinedEvent?.Invoke(RoomID, new UserInfo { UserID = from }, elapsed));
                break;
            case "userLeft":
                var reason = RoomConnection.Number(message, "reason") == 1 ? UserOfflineReason.Dropped : UserOfflineReason.Quit;
                Raise(() => OnUserLeaveEvent?.Invoke(RoomID, from, reason));
                break;
            case "message":
                var text = RoomConnection.Text(message, "message");
                Raise(() => OnUserMessageReceivedEvent?.Invoke(RoomID, from, text));
                break;
            case "sendResult":
                var id = RoomConnection.Number(message, "id");
                var error = (int)RoomConnection.Number(message, "error");
                Raise(() => OnUserMessageSendResultEvent?.Invoke(RoomID, id, error));
                break;
            case "error":
                var code = (int)RoomConnection.Number(message, "code");
                Raise(() => OnRoomErrorEvent?.Invoke(RoomID, code));
                break;
        }
    }

    // Media is decoded where it arrives (off the main thread); only its events go to the main thread.
    private void OnBinary(ReadOnlyMemory<byte> frame)
    {
        if (!RoomWire.TryReadMedia(frame, out var kind, out var userId, out var payload))
        {
            return;
        }

        if (kind == RoomWire.Audio && _config.isAutoSubscribeAudio)
        {
            _engine.PlayRemoteAudio(userId, payload.Span);
        }
        else if (kind == RoomWire.Video && _config.isAutoSubscribeVideo && VideoFrames.Decode(payload.Span) is { } decoded)
        {
            var key = new RemoteStreamKey(RoomID, userId, StreamIndex.kStreamIndexMain);
            Raise(() =>
            {
                if (_decodedStreams.Add(key))
                {
                    _engine.RaiseFirstRemoteFrame(key, new VideoFrameInfo(decoded.Width, decoded.Height, 0));
                }

                _engine.RaiseRemoteFrame(key, decoded);
            });
        }
    }
}
