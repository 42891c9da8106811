using System.Text.Json;
using AgentRoom.Transport;
using Engine.Networking.WebSockets;
using VideoStills;

namespace AgentRoom;

/// <summary>
/// A real-time room of an engine. Joining opens its websocket to the room service and sends the
/// credentials first; what the service sends is taken in once a frame by the engine's pump, so
/// every event of the room is raised on the main thread, and none after <see cref="Destroy"/>.
/// What the engine captures is published once the socket is open, when the join asks for it; the
/// other users' audio and video are subscribed as the join asks.
/// </summary>
public sealed class Room
{
    private readonly RoomEngine _engine;
    private readonly HashSet<RemoteStreamKey> _decodedStreams = new();
    private readonly Queue<Action> _deferred = new();
    private WebSocketClient? _socket;
    private RoomConfig _config = new();
    private long _nextMessageId;
    private bool _opened;
    private bool _lossReported;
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

    /// <summary>Whether this side publishes what the engine captures now.</summary>
    internal bool Publishes => !_destroyed && _config.is_auto_publish && _socket?.State == WebSocketState.Open;

    /// <summary>
    /// Joins the room: 0 when the join was sent, -1 when the room was joined or destroyed before,
    /// -2 without a usable service address (the room error <see cref="RoomErrorCode.JoinFailed"/>
    /// follows in a later frame).
    /// </summary>
    public int JoinRoom(string token, UserInfo userInfo, RoomConfig roomConfig)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        ArgumentNullException.ThrowIfNull(roomConfig);
        if (_socket != null || _destroyed)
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
            _deferred.Enqueue(() => OnRoomErrorEvent?.Invoke(RoomID, RoomErrorCode.JoinFailed));
            return -2;
        }

        _config = roomConfig;
        _socket = RoomWire.Socket(address);
        _socket.Opened += () => _opened = true;
        _socket.MessageReceived += OnMessage;
        _socket.Failed += _ => ReportLoss();
        _socket.Closed += (_, _) => ReportLoss();
        _socket.Send(JsonSerializer.Serialize(new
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
        }));
        _socket.Connect();
        return 0;
    }

    /// <summary>
    /// Sends a text to one user of the room and returns the message's id; its result comes as
    /// <see cref="OnUserMessageSendResultEvent"/> in a later frame. Without a connection the
    /// result is <see cref="UserMessageSendResult.NotJoined"/>.
    /// </summary>
    public long SendUserMessage(string userID, string message)
    {
        var id = ++_nextMessageId;
        var sent = !_destroyed && _socket != null
            && _socket.Send(JsonSerializer.Serialize(new { type = "message", id, to = userID ?? string.Empty, message = message ?? string.Empty }));
        if (!sent)
        {
            _deferred.Enqueue(() => OnUserMessageSendResultEvent?.Invoke(RoomID, id, UserMessageSendResult.NotJoined));
        }

        return id;
    }

    /// <summary>Leaves the room; no event is raised after this.</summary>
    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;
        _deferred.Clear();
        _engine.Forget(this);

        // The leave goes out before the close; the client frees its socket once the close is done.
        _socket?.Send(JsonSerializer.Serialize(new { type = "leave" }));
        _socket?.Close();
    }

    internal void Publish(byte kind, byte[] payload) => _socket?.Send(RoomWire.Media(kind, payload));

    /// <summary>Raises what arrived since the last frame (main thread).</summary>
    internal void Pump()
    {
        while (!_destroyed && _deferred.TryDequeue(out var raise))
        {
            raise();
        }

        if (!_destroyed)
        {
            _socket?.DispatchEvents();
        }
    }

    // A join that never connected, or a connection that broke or was closed by the service, is
    // reported once (unless the service said why itself).
    private void ReportLoss()
    {
        if (_destroyed || _lossReported)
        {
            return;
        }

        _lossReported = true;
        OnRoomErrorEvent?.Invoke(RoomID, _opened ? RoomErrorCode.ConnectionLost : RoomErrorCode.JoinFailed);
    }

    private void OnMessage(WebSocketMessage received)
    {
        if (_destroyed)
        {
            return;
        }

        if (!received.IsText)
        {
            OnMedia(received.Data);
            return;
        }

        if (RoomWire.ReadObject(received.Data) is not { } message)
        {
            return;
        }

        var from = RoomWire.Text(message, "userId");
        switch (RoomWire.Text(message, "type"))
        {
            case "userJoined":
                OnUserJoinedEvent?.Invoke(RoomID, new UserInfo { UserID = from }, (int)Math.Clamp(RoomWire.Number(message, "elapsed"), 0, int.MaxValue));
                break;
            case "userLeft":
                OnUserLeaveEvent?.Invoke(RoomID, from, RoomWire.Number(message, "reason") == 1 ? UserOfflineReason.Dropped : UserOfflineReason.Quit);
                break;
            case "message":
                OnUserMessageReceivedEvent?.Invoke(RoomID, from, RoomWire.Text(message, "message"));
                break;
            case "sendResult":
                OnUserMessageSendResultEvent?.Invoke(RoomID, RoomWire.Number(message, "id"), (int)RoomWire.Number(message, "error"));
                break;
            case "error":
                _lossReported = true;
                OnRoomErrorEvent?.Invoke(RoomID, (int)RoomWire.Number(message, "code"));
                break;
        }
    }

    private void OnMedia(byte[] frame)
    {
        if (!RoomWire.TryReadMedia(frame, out var kind, out var userId, out var payload))
        {
            return;
        }

        if (kind == RoomWire.Audio && _config.isAutoSubscribeAudio)
        {
            _engine.PlayRemoteAudio(userId, payload.Span);
        }
        else if (kind == RoomWire.Video && _config.isAutoSubscribeVideo && StillFrames.Decode(payload.Span) is { } still)
        {
            var decoded = VideoFrame.From(still);
            var key = new RemoteStreamKey(RoomID, userId, StreamIndex.kStreamIndexMain);
            if (_decodedStreams.Add(key))
            {
                _engine.RaiseFirstRemoteFrame(key, new VideoFrameInfo(decoded.Width, decoded.Height, 0));
            }

            _engine.RaiseRemoteFrame(key, decoded);
        }
    }
}
