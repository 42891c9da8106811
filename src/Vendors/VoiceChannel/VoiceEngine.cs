/*
 * Puts the channel's parts behind one set of calls that return 0 or a negative error code, and
 * nearly all of them need Initialize first. JoinChannel opens the room connection with the engine
 * as its listener; the outcome arrives later through the listener methods, which update meter,
 * playback and video and pass events to Raise. In the other direction, the capture and the camera
 * call Send and SendVideo, which let media through only while joined. Role, publish flag and
 * connection together decide whether the microphone runs, so a change to one of them is followed
 * by UpdateCapture.
 */
using Engine.Audio;
using Engine.Threading;

namespace VoiceChannel;

/// <summary>
/// The voice channel engine: a room connection per join, the microphone's voice sent as Opus, the
/// remote users played through the mixer, sound effects and one audio mix, and (once enabled) the
/// camera's video sent as JPEG stills and the others' decoded for video surfaces. Calls come on the main
/// thread; the connection reports on its own thread, and every event goes through the main-thread
/// context that was current at <see cref="Initialize"/>, in the order it happened. While joined,
/// the call's statistics and the measured uplink and downlink are reported every two seconds.
/// </summary>
internal sealed class VoiceEngine : IRtcEngine, IRoomListener
{
    public const string Version = "1.0.0";
    public const int Build = 1;

    /// <summary>How long a leave waits for the server to end the connection before cutting it.</summary>
    public static readonly TimeSpan LeaveTimeout = TimeSpan.FromSeconds(15);

    private const int MaxChannelNameLength = 64;

    private readonly ChannelPlayback _playback = new();
    /// <summary>
    /// Shared by the sound board, which is built on it, and the capture, which mixes it into each
    /// microphone frame; that is how published effects reach the remote users.
    /// </summary>
    private readonly PublishedSounds _published = new();
    private readonly SoundBoard _board;
    private readonly CallMeter _meter;
    private MainThreadContext? _mainThread;
    /// <summary>
    /// Read when an event is delivered, not when it is queued, so a handler set in between also
    /// gets the events already waiting.
    /// </summary>
    private volatile RtcEngineEventHandler? _handler;
    private bool _initialized;
    private string _appId = string.Empty;
    /// <summary>
    /// Starts as audience, so neither voice nor video goes out until SetClientRole makes the user a
    /// broadcaster.
    /// </summary>
    private CLIENT_ROLE_TYPE _role = CLIENT_ROLE_TYPE.CLIENT_ROLE_AUDIENCE;
    private bool _publishMicrophone;
    /// <summary>
    /// Set from JoinChannel until LeaveChannel or Dispose, also while reconnecting and after a
    /// refusal. A refused join therefore has to be left before another JoinChannel is accepted.
    /// </summary>
    private RoomConnection? _connection;
    private VoiceCapture? _capture;
    /// <summary>
    /// True from the server's join answer until the connection is lost or left. Volatile because
    /// the connection's thread and the main thread write it while the capture thread reads it.
    /// </summary>
    private volatile bool _joined;
    private string _channelId = string.Empty;
    private uint _uid;
    private bool _disposed;

    public VoiceEngine()
    {
        Video = new ChannelVideo(SendVideo);
        // Both callbacks go through Raise, so a finished effect or a changed mix reaches the
        // handler as a queued event, not from inside the board's own call.
        _board = new SoundBoard(_published, soundId => Raise(h => h.OnAudioEffectFinished(soundId)), (state, reason) => Raise(h => h.OnAudioMixingStateChanged(state, reason)));
        _meter = new CallMeter(_playback.BufferedMilliseconds, Measured);
    }

    /// <summary>
    /// Callers get the error as a negative number and success as 0: a code numbered 7 would come
    /// back as -7.
    /// </summary>
    private static int Fail(ERROR_CODE_TYPE code) => -(int)code;

    /// <summary>
    /// Built anew from the current channel and uid at each read. The listener methods copy it into
    /// a local before queuing, so that the event describes the moment it happened even if the
    /// fields change before delivery.
    /// </summary>
    private RtcConnection Connection => new(_channelId, _uid);

    /// <summary>The engine's camera and the others' video.</summary>
    internal ChannelVideo Video { get; }

    /// <summary>
    /// An empty app id gives an error code, while a null context or a missing main-thread context
    /// throws. The initialised flag is set last, so a first call that fails leaves the engine
    /// uninitialised.
    /// </summary>
    public int Initialize(RtcEngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (string.IsNullOrEmpty(context.appId))
        {
            return Fail(ERROR_CODE_TYPE.ERR_INVALID_APP_ID);
        }

        _mainThread = MainThread.Context ?? throw new InvalidOperationException("The engine is initialised on the main thread, once the frame host runs.");
        _appId = context.appId;
        _initialized = true;
        return 0;
    }

    public int InitEventHandler(RtcEngineEventHandler engineEventHandler)
    {
        if (!_initialized)
        {
            return Fail(ERROR_CODE_TYPE.ERR_NOT_INITIALIZED);
        }

        // Null is stored as well, which ends delivery to the earlier handler, and the call then
        // answers with the invalid-argument code.
        _handler = engineEventHandler;
        return engineEventHandler == null ? Fail(ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT) : 0;
    }

    public string GetVersion(ref int build)
    {
        build = Build;
        return Version;
    }

    /// <summary>
    /// Switches nothing; the result tells whether the engine is initialised.
    /// </summary>
    public int EnableAudio() => Ready();

    // One output on this machine: the route is the speaker already.
    public int SetDefaultAudioRouteToSpeakerphone(bool defaultToSpeaker) => Ready();

    /// <summary>
    /// The pattern shared by the short calls: Ready gives 0 or a negative code, a negative one is
    /// returned at once, and otherwise the part's own result is passed on.
    /// </summary>
    public int EnableVideo() => Ready() is var r and < 0 ? r : Video.Enable();

    public int SetVideoEncoderConfiguration(VideoEncoderConfiguration config) => Ready() is var r and < 0 ? r : Video.Configure(config);

    /// <summary>
    /// The profile is checked but not kept. The check comes before Ready, so an undefined value is
    /// an invalid argument even on an uninitialised engine.
    /// </summary>
    public int SetChannelProfile(CHANNEL_PROFILE_TYPE profile) =>
        Enum.IsDefined(profile) ? Ready() : Fail(ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT);

    public int SetClientRole(CLIENT_ROLE_TYPE role)
    {
        if (!Enum.IsDefined(role))
        {
            return Fail(ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT);
        }

        if (Ready() is var notReady and < 0)
        {
            return notReady;
        }

        var old = _role;
        _role = role;
        // The role may be set before joining; it is then just remembered. The event needs both a
        // connection and a real change, so setting the same role twice reports nothing.
        if (old != role && _connection != null)
        {
            Raise(h => h.OnClientRoleChanged(Connection, old, role));
        }

        UpdateCapture();
        return 0;
    }

    public int SetPlaybackAudioFrameParameters(int sampleRate, int channel, RAW_AUDIO_FRAME_OP_MODE_TYPE mode, int samplesPerCall) =>
        !_initialized ? Fail(ERROR_CODE_TYPE.ERR_NOT_INITIALIZED)
        : mode != RAW_AUDIO_FRAME_OP_MODE_TYPE.RAW_AUDIO_FRAME_OP_MODE_READ_ONLY ? Fail(ERROR_CODE_TYPE.ERR_NOT_SUPPORTED)
        : _playback.SetPlaybackParameters(sampleRate, channel, samplesPerCall);

    public int SetMixedAudioFrameParameters(int sampleRate, int channel, int samplesPerCall) =>
        !_initialized ? Fail(ERROR_CODE_TYPE.ERR_NOT_INITIALIZED) : _playback.SetMixedParameters(sampleRate, channel, samplesPerCall);

    public int RegisterAudioFrameObserver(AudioFrameObserver observer, int position, OBSERVER_MODE mode)
    {
        if (!_initialized)
        {
            return Fail(ERROR_CODE_TYPE.ERR_NOT_INITIALIZED);
        }

        if (observer == null)
        {
            return Fail(ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT);
        }

        if (mode != OBSERVER_MODE.RAW_DATA)
        {
            return Fail(ERROR_CODE_TYPE.ERR_NOT_SUPPORTED);
        }

        _playback.Register(observer, (AUDIO_FRAME_POSITION)position);
        return 0;
    }

    public int UnRegisterAudioFrameObserver()
    {
        _playback.Unregister();
        return 0;
    }

    /// <summary>
    /// A result of 0 means the attempt has begun, not that the user is in the channel; that is
    /// reported later by Joined or Refused. The checks run before any state changes, so a rejected
    /// call leaves a running connection untouched.
    /// </summary>
    public int JoinChannel(string token, string channelId, string info, uint uid)
    {
        if (!_initialized)
        {
            return Fail(ERROR_CODE_TYPE.ERR_NOT_INITIALIZED);
        }

        if (!IsChannelName(channelId))
        {
            return Fail(ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT);
        }

        if (_connection != null)
        {
            return Fail(ERROR_CODE_TYPE.ERR_JOIN_CHANNEL_REJECTED);
        }

        if (RtcEngine.ServerAddress is not { } server)
        {
            return Fail(ERROR_CODE_TYPE.ERR_NOT_READY);
        }

        _channelId = channelId;
        // The uid asked for; Joined replaces it with the one the server reports.
        _uid = uid;
        _joined = false;
        _meter.Start(() => _joined);
        _playback.Start(channelId);
        _connection = new RoomConnection(WebSocketAddress(server), new RoomMessage { Type = "join", AppId = _appId, Token = token ?? string.Empty, Channel = channelId, Uid = uid }, this, RtcEngine.Time);
        // Queued before the connection starts, so that connecting is reported ahead of anything
        // the connection's thread raises.
        Raise(h => h.OnConnectionStateChanged(Connection, CONNECTION_STATE_TYPE.CONNECTION_STATE_CONNECTING, CONNECTION_CHANGED_REASON_TYPE.CONNECTION_CHANGED_CONNECTING));
        _connection.Start();
        Video.Start(channelId);
        // Comes after the connection is set, since UpdateCapture wants one. The microphone may
        // thus run before the server has answered; Send drops those frames.
        UpdateCapture();
        return 0;
    }

    public int UpdateChannelMediaOptions(ChannelMediaOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!_initialized)
        {
            return Fail(ERROR_CODE_TYPE.ERR_NOT_INITIALIZED);
        }

        // An option left null keeps its earlier value, so a caller can change the camera without
        // touching the microphone.
        if (options.publishCameraTrack is { } camera)
        {
            Video.PublishCamera = camera;
        }

        if (options.publishMicrophoneTrack is { } microphone)
        {
            _publishMicrophone = microphone;
        }

        UpdateCapture();
        return 0;
    }

    /// <summary>
    /// Leaves the channel: the microphone stops, playing effects end (reported finished) and the
    /// mix stops (reported stopped by the user); the leave and the disconnected state are reported
    /// once the server has ended the connection (or it was cut after <see cref="LeaveTimeout"/>).
    /// </summary>
    public int LeaveChannel()
    {
        if (!_initialized)
        {
            return Fail(ERROR_CODE_TYPE.ERR_NOT_INITIALIZED);
        }

        // Leaving when there is no connection succeeds and raises no event.
        if (_connection is not { } connection)
        {
            return 0;
        }

        // Cleared first, so frames still produced while the capture shuts down are dropped in
        // Send, and a new JoinChannel is accepted while the old connection is still closing.
        _connection = null;
        _joined = false;
        _meter.Stop();
        StopCapture();
        Video.Stop();
        _board.StopAllEffects();
        _board.StopMixing();
        _playback.Stop();
        // Identity and statistics are taken now, because a new join may overwrite the channel, uid
        // and meter before the background task raises its events.
        var left = Connection;
        var stats = _meter.Stats();
        // Waiting for the server can last as long as LeaveTimeout, 15 seconds, so it happens off
        // the main thread.
        _ = Task.Run(async () =>
        {
            await connection.LeaveAsync(LeaveTimeout).ConfigureAwait(false);
            connection.Dispose();
            Raise(h => h.OnLeaveChannel(left, stats));
            Raise(h => h.OnConnectionStateChanged(left, CONNECTION_STATE_TYPE.CONNECTION_STATE_DISCONNECTED, CONNECTION_CHANGED_REASON_TYPE.CONNECTION_CHANGED_LEAVE_CHANNEL));
        });
        return 0;
    }

    public int PreloadEffect(int soundId, string filePath, int startPos) => Ready() is var r and < 0 ? r : _board.Preload(soundId, filePath, startPos);

    /// <summary>
    /// Like the other effect and mixing calls, needs Initialize but no joined channel.
    /// </summary>
    public int PlayEffect(int soundId, string filePath, int loopCount, double pitch, double pan, int gain, bool publish, int startPos) =>
        Ready() is var r and < 0 ? r : _board.Play(soundId, filePath, loopCount, pitch, pan, gain, publish, startPos);

    public int PauseEffect(int soundId) => Ready() is var r and < 0 ? r : _board.Pause(soundId);

    public int ResumeEffect(int soundId) => Ready() is var r and < 0 ? r : _board.Resume(soundId);

    public int StopEffect(int soundId) => Ready() is var r and < 0 ? r : _board.Stop(soundId);

    public int UnloadAllEffects() => Ready() is var r and < 0 ? r : _board.UnloadAll();

    public int StartAudioMixing(string filePath, bool loopback, int cycle, int startPos) =>
        Ready() is var r and < 0 ? r : _board.StartMixing(filePath, loopback, cycle, startPos);

    public int StopAudioMixing() => Ready() is var r and < 0 ? r : _board.StopMixing();

    public int AdjustAudioMixingVolume(int volume) => Ready() is var r and < 0 ? r : _board.AdjustMixingVolume(volume);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set before anything is torn down, so events raised during the teardown are not queued
        // and those already posted are skipped. Unlike LeaveChannel, this closes the connection
        // without a leave and reports nothing.
        _disposed = true;
        _handler = null;
        _meter.Dispose();
        StopCapture();
        Video.Dispose();
        _connection?.Dispose();
        _connection = null;
        RtcEngine.Forget(this);
    }

    /// <summary>
    /// Runs on the connection's thread, after a first join and after each reconnect. With users 5
    /// and 9 present, four events are queued: connected, join or rejoin success, then user 5 and
    /// user 9, all with the same elapsed time.
    /// </summary>
    void IRoomListener.Joined(uint uid, IReadOnlyList<uint> users, bool rejoin)
    {
        _uid = uid;
        _meter.UsersAre(users);
        _joined = true;
        var elapsed = _meter.ElapsedMilliseconds;
        var connection = Connection;
        var reason = rejoin ? CONNECTION_CHANGED_REASON_TYPE.CONNECTION_CHANGED_REJOIN_SUCCESS : CONNECTION_CHANGED_REASON_TYPE.CONNECTION_CHANGED_JOIN_SUCCESS;
        Raise(h => h.OnConnectionStateChanged(connection, CONNECTION_STATE_TYPE.CONNECTION_STATE_CONNECTED, reason));
        Raise(rejoin ? h => h.OnRejoinChannelSuccess(connection, elapsed) : h => h.OnJoinChannelSuccess(connection, elapsed));
        foreach (var user in users)
        {
            Raise(h => h.OnUserJoined(connection, user, elapsed));
        }
    }

    void IRoomListener.Refused(int reason, string message)
    {
        var connection = Connection;
        // The server's number is used as the reason if the enum defines it; any other number
        // becomes a rejection by the server.
        var changed = Enum.IsDefined((CONNECTION_CHANGED_REASON_TYPE)reason) ? (CONNECTION_CHANGED_REASON_TYPE)reason : CONNECTION_CHANGED_REASON_TYPE.CONNECTION_CHANGED_REJECTED_BY_SERVER;
        // Three reasons have an error of their own. An expired token gives ERR_TOKEN_EXPIRED,
        // while an unknown number, already turned into a rejection, falls to
        // ERR_JOIN_CHANNEL_REJECTED. The error is queued before the failed state.
        var error = changed switch
        {
            CONNECTION_CHANGED_REASON_TYPE.CONNECTION_CHANGED_INVALID_TOKEN => ERROR_CODE_TYPE.ERR_INVALID_TOKEN,
            CONNECTION_CHANGED_REASON_TYPE.CONNECTION_CHANGED_TOKEN_EXPIRED => ERROR_CODE_TYPE.ERR_TOKEN_EXPIRED,
            CONNECTION_CHANGED_REASON_TYPE.CONNECTION_CHANGED_INVALID_APP_ID => ERROR_CODE_TYPE.ERR_INVALID_APP_ID,
            _ => ERROR_CODE_TYPE.ERR_JOIN_CHANNEL_REJECTED,
        };
        Raise(h => h.OnError((int)error, message));
        Raise(h => h.OnConnectionStateChanged(connection, CONNECTION_STATE_TYPE.CONNECTION_STATE_FAILED, changed));
    }

    void IRoomListener.UserJoined(uint uid)
    {
        _meter.UserJoined(uid);
        var connection = Connection;
        var elapsed = _meter.ElapsedMilliseconds;
        Raise(h => h.OnUserJoined(connection, uid, elapsed));
    }

    void IRoomListener.UserOffline(uint uid, USER_OFFLINE_REASON_TYPE reason)
    {
        // The user's voice and video are removed at once on this thread, before the handler hears
        // that the user has gone.
        _playback.Remove(uid);
        Video.Remove(uid);
        _meter.UserLeft(uid);
        var connection = Connection;
        Raise(h => h.OnUserOffline(connection, uid, reason));
    }

    void IRoomListener.Voice(uint uid, ushort sequence, ReadOnlySpan<byte> packet)
    {
        // Media raises no event: it is counted and handed on directly on the connection's thread,
        // so a slow main thread does not hold it up.
        _meter.Received(packet.Length);
        _playback.VoiceOf(uid).Add(sequence, packet);
    }

    void IRoomListener.Video(uint uid, ReadOnlySpan<byte> jpeg)
    {
        _meter.Received(jpeg.Length);
        Video.Received(uid, jpeg);
    }

    void IRoomListener.Lost()
    {
        // Stops outgoing voice and video, while connection and capture stay in place; a rejoin
        // sets the flag again and sending resumes without restarting the microphone.
        _joined = false;
        var connection = Connection;
        Raise(h => h.OnConnectionStateChanged(connection, CONNECTION_STATE_TYPE.CONNECTION_STATE_RECONNECTING, CONNECTION_CHANGED_REASON_TYPE.CONNECTION_CHANGED_INTERRUPTED));
    }

    // The room server's websocket address: ws(s) as given, http(s) turned into ws(s).
    private static Uri WebSocketAddress(Uri server) => server.Scheme switch
    {
        "http" => new UriBuilder(server) { Scheme = "ws" }.Uri,
        "https" => new UriBuilder(server) { Scheme = "wss" }.Uri,
        _ => server,
    };

    // Letters, digits and the punctuation a channel name may hold, 1 to 64 of them.
    private static bool IsChannelName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxChannelNameLength
        && name.All(c => char.IsAsciiLetterOrDigit(c) || " !#$%&()+-:;<=.>?@[]^_{}|~,".Contains(c, StringComparison.Ordinal));

    private int Ready() => _initialized ? 0 : Fail(ERROR_CODE_TYPE.ERR_NOT_INITIALIZED);

    // A tick of the call's meter while joined: the statistics, then the uplink and the downlink.
    private void Measured(RtcStats stats, UplinkNetworkInfo uplink, DownlinkNetworkInfo downlink)
    {
        var connection = Connection;
        Raise(h => h.OnRtcStats(connection, stats));
        Raise(h => h.OnUplinkNetworkInfoUpdated(uplink));
        Raise(h => h.OnDownlinkNetworkInfoUpdated(downlink));
    }

    // The microphone goes out while in a channel as a broadcaster that publishes it.
    private void UpdateCapture()
    {
        // When this is true and a capture exists, neither branch below runs, so repeated calls do
        // not interrupt the voice.
        var wanted = _connection != null && _publishMicrophone && _role == CLIENT_ROLE_TYPE.CLIENT_ROLE_BROADCASTER;
        if (wanted && _capture == null)
        {
            _capture = VoiceCapture.Start(AudioSystem.Current.Microphone, _published, _playback.Recorded, Send);
            // The field stays null after a failed start, so the next call that leads here tries
            // the microphone again.
            if (_capture == null)
            {
                Raise(h => h.OnError((int)ERROR_CODE_TYPE.ERR_FAILED, "The microphone did not start."));
            }
        }
        else if (!wanted)
        {
            StopCapture();
        }
    }

    private void StopCapture()
    {
        // Disposing waits for the capture thread to end, so no further Send comes from it
        // afterwards. Without a capture this does nothing.
        _capture?.Dispose();
        _capture = null;
    }

    private void Send(ushort sequence, byte[] packet)
    {
        // Runs on the capture thread, so the connection is copied to a local before use:
        // LeaveChannel may clear the field meanwhile. Dropped frames still use up sequence
        // numbers; after one second of waiting, about 50 frames of 20 ms, the first packet sent is
        // numbered near 50.
        if (_joined && _connection is { } connection)
        {
            _meter.Sent(packet.Length);
            connection.SendMedia(RoomMessage.Voice(sequence, packet));
        }
    }

    // The camera's stills go out as the voice does: while joined, as a broadcaster.
    private void SendVideo(byte[] jpeg)
    {
        // The role is checked for each still, because UpdateCapture, which enforces it for the
        // voice, does not control the camera.
        if (_joined && _role == CLIENT_ROLE_TYPE.CLIENT_ROLE_BROADCASTER && _connection is { } connection)
        {
            _meter.Sent(jpeg.Length);
            connection.SendMedia(RoomMessage.Video(jpeg));
        }
    }

    // Queues an event for the main thread; none is delivered once the engine is disposed.
    private void Raise(Action<RtcEngineEventHandler> deliver)
    {
        var context = _mainThread;
        // Before Initialize there is no context to post to, so the event is dropped.
        if (context == null || _disposed)
        {
            return;
        }

        context.Post(
            _ =>
            {
                // Checked again here because the engine may be disposed, or the handler cleared,
                // between queuing and delivery.
                if (_handler is { } handler && !_disposed)
                {
                    deliver(handler);
                }
            },
            null);
    }
}
