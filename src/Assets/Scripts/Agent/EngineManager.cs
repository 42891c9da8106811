/*
 * Conversation setup runs in a fixed order: CreateEngine, CreateRoom, JoinRoom, then ReleaseEngine
 * at the end. The engine and room fields are the shared state, and null in either means that step
 * has not happened or has been undone, so the methods test them and do little more than log or
 * return when a step was skipped. Engine and room events reach the private On... handlers, which
 * log most of them and pass them to the public callback fields. Room errors go straight to the
 * page instead.
 */
using System.Globalization;
using AgentRoom;
using Engine;
using Engine.Logging;

namespace Assets.Scripts.Agent;

/// <summary>
/// The process's one real-time engine and its one room: creates, joins and releases them and
/// turns their events into the callbacks below. A room error (a refused join, a lost connection
/// the room then makes again) is logged and told to the page as the message
/// <see cref="RoomErrorMessage"/> with the error's code. Main thread only, but for the creation of
/// the instance.
/// </summary>
public sealed class EngineManager
{
    /// <summary>The page message (<c>NativeMessageArrive</c>) of a room error; its parameter is the error's code.</summary>
    public const string RoomErrorMessage = "agentRoomError";

    /// <summary>
    /// Null until the first read of the instance property, and again after the reset hook has run.
    /// </summary>
    private static EngineManager? engineManager;
    private static readonly object locker = new();

    /// <summary>
    /// Set by CreateEngine and cleared by ReleaseEngine; non-null means CreateEngine will refuse to
    /// make another.
    /// </summary>
    public RoomEngine? _VideoEngineInstance;
    /// <summary>
    /// Can be null while an engine exists, between CreateEngine and CreateRoom.
    /// </summary>
    public Room? _RTCVideoRoom;

    /// <summary>A user entered (joined, or the first frame of its video was decoded).</summary>
    public Action<string>? UserEnterCallback;

    /// <summary>
    /// Gets the user's id only; the reason for leaving goes no further than the log.
    /// </summary>
    public Action<string>? UserLeaveCallback;

    /// <summary>
    /// Runs at the start of ReleaseEngine, and only if an engine exists.
    /// </summary>
    public Action? ReleaseEngineCallback;

    public Action<StreamIndex, VideoFrame>? LocalVideoSinkOnFrameCallback;

    public Action<RemoteStreamKey, VideoFrame>? RemoteVideoSinkOnFrameCallback;

    /// <summary>
    /// The hook only drops the reference, so the next read of the instance property builds a
    /// manager with no engine, room or callbacks.
    /// </summary>
    static EngineManager() => ResetHooks.Register(() =>
    {
        lock (locker)
        {
            engineManager = null;
        }
    });

    private EngineManager()
    {
    }

    public static EngineManager instance
    {
        get
        {
            // The unlocked test keeps ordinary reads cheap; the ??= under the lock tests again, so
            // two threads that both saw null still end up sharing one manager.
            if (engineManager == null)
            {
                lock (locker)
                {
                    engineManager ??= new EngineManager();
                }
            }

            return engineManager;
        }
    }

    public void CreateEngine(string app_id, bool enableVideo)
    {
        // A second call keeps the running engine with its first app id and video choice; changing
        // either needs ReleaseEngine first.
        if (_VideoEngineInstance != null)
        {
            EngineLog.Warning("engine is already create!");
            return;
        }

        _VideoEngineInstance = RoomEngine.CreateRTCVideo(new EngineParameters { AppID = app_id, Params = new Dictionary<string, object>() });
        // Only video depends on the flag: with false, the camera is neither configured nor
        // started, while audio capture starts either way.
        if (enableVideo)
        {
            _VideoEngineInstance.SetVideoCaptureConfig(new VideoCaptureConfig { CapturePreference = CapturePreference.KManual, Width = 360, Height = 640, FrameRate = 15 });
            _VideoEngineInstance.StartVideoCapture();
        }

        _VideoEngineInstance.StartAudioCapture();
        RegisterEngineEvent();
    }

    public void CreateRoom(string room_id)
    {
        // Without an engine this yields null instead of throwing; RegisterRoomEvent then just
        // logs, and a later JoinRoom warns and returns.
        _RTCVideoRoom = _VideoEngineInstance?.CreateRTCRoom(room_id);
        RegisterRoomEvent();
    }

    public void JoinRoom(string user_id, string token)
    {
        if (_RTCVideoRoom == null)
        {
            EngineLog.Warning("room is not exist");
            return;
        }

        var config = new RoomConfig
        {
            ProfileType = RoomProfileType.kRoomProfileTypeCommunication,
            is_auto_publish = true,
            isAutoSubscribeAudio = true,
            isAutoSubscribeVideo = true,
            RemoteVideoConfig = new RemoteVideoConfig { Width = 0, Height = 0, FrameRate = 0 },
        };
        _RTCVideoRoom.JoinRoom(token, new UserInfo { UserID = user_id, ExtraInfo = string.Empty }, config);
    }

    /// <summary>
    /// May be called repeatedly: once the engine is null, a further call does nothing and the
    /// callback does not run again.
    /// </summary>
    public void ReleaseEngine()
    {
        if (_VideoEngineInstance != null)
        {
            // The listener runs before anything is torn down, so it can still reach the engine and
            // room through the getters.
            ReleaseEngineCallback?.Invoke();
            // Handlers come off while both fields are still set, because the UnRegister methods
            // need the objects to unsubscribe from. The room is then destroyed before the engine
            // that created it.
            UnRegisterEngineEvent();
            UnRegisterRoomEvent();
            if (_RTCVideoRoom != null)
            {
                _RTCVideoRoom.Destroy();
                _RTCVideoRoom = null;
            }

            _VideoEngineInstance.Release();
        }

        _VideoEngineInstance = null;
    }

    public RoomEngine? GetVideoEngine() => _VideoEngineInstance;

    public Room? GetVideoRoom() => _RTCVideoRoom;

    /// <summary>
    /// Empty without an engine, even though the version call itself is static.
    /// </summary>
    public string GetSDKVersion() => _VideoEngineInstance == null ? string.Empty : RoomEngine.GetSDKVersion();

    public void SwitchCamera(CameraID cameraID) => _VideoEngineInstance?.SwitchCamera(cameraID);

    public void SetLocalVideoMirroType(MirrorType mirrorType)
    {
        EngineLog.Log("set mirrorType =" + mirrorType);
        _VideoEngineInstance?.SetLocalVideoMirrorType(mirrorType);
    }

    public void RegisterLocalVideoSinkOnFrameCallback(Action<StreamIndex, VideoFrame> callback) => LocalVideoSinkOnFrameCallback = callback;

    public void RegisterRemoteVideoSinkOnFrameCallback(Action<RemoteStreamKey, VideoFrame> callback) => RemoteVideoSinkOnFrameCallback = callback;

    /// <summary>
    /// Replaces the previous callback. CustomRTC assigns the same field in Awake, so the last
    /// writer alone hears of users entering.
    /// </summary>
    public void RegisterUserEnterCallback(Action<string> callback) => UserEnterCallback = callback;

    public void RegisterUserLeaveCallback(Action<string> callback) => UserLeaveCallback = callback;

    public void RegisterReleaseEngineCallback(Action callback) => ReleaseEngineCallback = callback;

    public void UserEnter(string user_id) => UserEnterCallback?.Invoke(user_id);

    public void UserLeave(string user_id) => UserLeaveCallback?.Invoke(user_id);

    /// <summary>
    /// CreateEngine already calls this; a second call without UnRegisterEngineEvent between would
    /// deliver each event twice.
    /// </summary>
    public void RegisterEngineEvent()
    {
        if (_VideoEngineInstance == null)
        {
            EngineLog.Log("please create rtcEngine");
            return;
        }

        _VideoEngineInstance.OnFirstLocalVideoFrameCapturedEvent += OnFirstLocalVideoFrameCaptured;
        _VideoEngineInstance.OnFirstRemoteVideoFrameDecodedEvent += OnFirstRemoteVideoFrameDecoded;
        _VideoEngineInstance.OnLocalVideoSinkOnFrameEvent += OnLocalVideoSinkOnFrame;
        _VideoEngineInstance.OnRemoteVideoSinkOnFrameEvent += OnRemoteVideoSinkOnFrame;
    }

    /// <summary>
    /// Must mirror RegisterEngineEvent: a handler added there but not removed here would stay
    /// subscribed during release.
    /// </summary>
    public void UnRegisterEngineEvent()
    {
        if (_VideoEngineInstance == null)
        {
            EngineLog.Log("please create rtcEngine");
            return;
        }

        _VideoEngineInstance.OnFirstLocalVideoFrameCapturedEvent -= OnFirstLocalVideoFrameCaptured;
        _VideoEngineInstance.OnFirstRemoteVideoFrameDecodedEvent -= OnFirstRemoteVideoFrameDecoded;
        _VideoEngineInstance.OnLocalVideoSinkOnFrameEvent -= OnLocalVideoSinkOnFrame;
        _VideoEngineInstance.OnRemoteVideoSinkOnFrameEvent -= OnRemoteVideoSinkOnFrame;
    }

    public void RegisterRoomEvent()
    {
        if (_RTCVideoRoom == null)
        {
            EngineLog.Log("please create room");
            return;
        }

        _RTCVideoRoom.OnUserJoinedEvent += OnUserJoined;
        _RTCVideoRoom.OnUserLeaveEvent += OnUserLeave;
        _RTCVideoRoom.OnRoomErrorEvent += OnRoomError;
    }

    /// <summary>
    /// Called by ReleaseEngine even when no room was made; it then logs and returns.
    /// </summary>
    public void UnRegisterRoomEvent()
    {
        if (_RTCVideoRoom == null)
        {
            EngineLog.Log("please create room");
            return;
        }

        _RTCVideoRoom.OnUserJoinedEvent -= OnUserJoined;
        _RTCVideoRoom.OnUserLeaveEvent -= OnUserLeave;
        _RTCVideoRoom.OnRoomErrorEvent -= OnRoomError;
    }

    private static string Format(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    private void OnFirstLocalVideoFrameCaptured(StreamIndex index, VideoFrameInfo info) =>
        EngineLog.Log(Format("OnFirstLocalVideoFrameCaptured, index: {0}, width: {1}, height: {2}, rotation: {3}", index, info.Width, info.Height, info.Rotation));

    /// <summary>
    /// The same user may already have been announced by OnUserJoined, so the callback must accept
    /// repeats for one id. CustomRTC does, through TrySetResult and its _attached flag.
    /// </summary>
    private void OnFirstRemoteVideoFrameDecoded(RemoteStreamKey key, VideoFrameInfo info)
    {
        EngineLog.Log(Format("OnFirstRemoteVideoFrameDecodedEvent rec,   key:{0}, w:{1} h:{2}", key, info.Width, info.Height));
        UserEnterCallback?.Invoke(key.UserId);
    }

    /// <summary>
    /// Returns true whether or not a callback took the frame, unlike the remote handler, whose
    /// answer depends on the room.
    /// </summary>
    private bool OnLocalVideoSinkOnFrame(StreamIndex index, VideoFrame frame)
    {
        LocalVideoSinkOnFrameCallback?.Invoke(index, frame);
        return true;
    }

    private bool OnRemoteVideoSinkOnFrame(RemoteStreamKey key, VideoFrame frame)
    {
        if (_RTCVideoRoom != null && RemoteVideoSinkOnFrameCallback != null)
        {
            RemoteVideoSinkOnFrameCallback(key, frame);
        }

        // The result reflects only the room: with a room but no callback the frame is dropped and
        // the answer is still true.
        return _RTCVideoRoom != null;
    }

    private void OnUserJoined(string roomID, UserInfo userInfo, int elapsed)
    {
        EngineLog.Log(Format("OnUserJoinedEvent rec,  roomID:{0} userID:{1} elapsed:{2}", roomID, userInfo.UserID, elapsed));
        UserEnterCallback?.Invoke(userInfo.UserID);
    }

    private void OnUserLeave(string roomID, string userID, UserOfflineReason reason)
    {
        EngineLog.Log(Format("OnUserLeaveEvent rec,  roomID:{0} userID:{1} UserOfflineReason:{2}", roomID, userID, reason));
        UserLeaveCallback?.Invoke(userID);
    }

    /// <summary>
    /// The engine and room fields stay as they are, so an error does not end the conversation here.
    /// The code travels as culture-independent text, for example -5 as "-5".
    /// </summary>
    private void OnRoomError(string roomID, int error)
    {
        EngineLog.Log(Format("OnRoomWarningEvent rec,  roomID:{0} error:{1}", roomID, error));
        GlobalWebView.GlobalMessgae(RoomErrorMessage, error.ToString(CultureInfo.InvariantCulture));
    }
}
