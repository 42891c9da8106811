using System.Text.Json;
using AgentRoom.Transport;
using Engine.Networking.WebSockets;
using Engine.Time;
using VideoStills;

namespace AgentRoom;

/// <summary>
/// A real-time room of an engine. Joining opens its websocket to the room service and sends the
/// credentials first; what the service sends is taken in once a frame by the engine's pump, so
/// every event of the room is raised on the main thread, and none after <see cref="Destroy"/>.
/// What the engine captures is published once the socket is open, when the join asks for it; the
/// other users' audio and video are subscribed as the join asks.
/// <para>
/// A connection that cannot be made, breaks or goes silent (its pings unanswered) is reported once
/// as a room error and made again every <see cref="RejoinSeconds"/>, with the join, until it is
/// back or the room is destroyed; a join the service refuses (it says why) is not made again.
/// Messages whose result had not come when their connection went are reported not sent.
/// </para>
/// </summary>
public sealed class Room
{
    private readonly RoomEngine _engine;
    private readonly HashSet<RemoteStreamKey> _decodedStreams = new();
    /// <summary>Seconds between a lost connection and the next try.</summary>
    public const double RejoinSeconds = 1;

    /// <summary>How often an open connection pings the service, and how long the answer may take.</summary>
    public const double KeepAliveSeconds = 15;

    private readonly Queue<Action> _deferred = new();
    private readonly HashSet<long> _unanswered = new();
    private WebSocketClient? _socket;
    private Uri? _address;
    private string _join = string.Empty;
    private RoomConfig _config = new();
    private long _nextMessageId;
    private double? _rejoinAt;
    private bool _opened;
    private bool _lossReported;
    private bool _refused;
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
        _address = address;
        _join = JsonSerializer.Serialize(new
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
        Connect();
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
        if (sent)
        {
            _unanswered.Add(id);
        }
        else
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

        if (!_destroyed && _rejoinAt is { } at && EngineTime.Clock.RealSeconds >= at)
        {
            _rejoinAt = null;
            Connect();
        }
    }

    // A new connection to the service, the join first.
    private void Connect()
    {
        var socket = RoomWire.Socket(_address!);
        _socket = socket;
        socket.Opened += () =>
        {
            _opened = true;
            _lossReported = false;
        };
        socket.MessageReceived += OnMessage;
        socket.Failed += _ => Lost(socket);
        socket.Closed += (_, _) => Lost(socket);
        socket.Send(_join);
        socket.Connect();
    }

    // A join that never connected, or a connection that broke or was closed by the service: the
    // messages still waiting for their result were not sent, the loss is reported once (unless the
    // service said why itself) and the connection is made again, unless the service refused the join.
    private void Lost(WebSocketClient socket)
    {
        if (_destroyed || !ReferenceEquals(socket, _socket) || _rejoinAt != null)
        {
            return;
        }

        foreach (var id in _unanswered.ToArray())
        {
            OnUserMessageSendResultEvent?.Invoke(RoomID, id, UserMessageSendResult.NotJoined);
        }

        _unanswered.Clear();
        if (!_lossReported)
        {
            _lossReported = true;
            OnRoomErrorEvent?.Invoke(RoomID, _opened ? RoomErrorCode.ConnectionLost : RoomErrorCode.JoinFailed);
        }

        if (!_refused && !_destroyed)
        {
            _rejoinAt = EngineTime.Clock.RealSeconds + RejoinSeconds;
        }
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
                var id = RoomWire.Number(message, "id");
                _unanswered.Remove(id);
                OnUserMessageSendResultEvent?.Invoke(RoomID, id, (int)RoomWire.Number(message, "error"));
                break;
            case "error":
                _lossReported = true;
                _refused = true;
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
