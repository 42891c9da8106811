using AgentRoom.Media;
using AgentRoom.Transport;
using Engine.Scene;
using Engine.Time;
using VideoStills;

namespace AgentRoom;

/// <summary>
/// The real-time engine: it captures the app's microphone (and, when asked, its camera), plays the
/// subscribed audio of every room through the engine's mixer, and makes rooms. Once a frame, on the
/// main thread, a scene object the engine owns until <see cref="Release"/> takes in what each
/// room received and publishes what was captured, so every event is raised on the main thread.
/// </summary>
public sealed class RoomEngine
{
    /// <summary>The version <see cref="GetSDKVersion"/> reports.</summary>
    public const string Version = "1.0.0";

    private readonly List<Room> _rooms = new();
    private readonly SceneObject _media;
    private readonly MicrophoneCapture _microphone = new();
    private readonly RemoteAudioPlayer _remoteAudio;
    private VideoCaptureConfig _videoConfig = new() { Width = 360, Height = 640, FrameRate = 15 };
    private TestCard? _camera;
    private CameraID _cameraId;
    private MirrorType _mirror;
    private bool _firstLocalFrame = true;
    private bool _released;

    private RoomEngine(EngineParameters parameters)
    {
        AppID = parameters.AppID ?? string.Empty;
        _media = new SceneObject("AgentRoomMedia");
        _media.AddComponent<MediaPump>().Engine = this;
        _remoteAudio = new RemoteAudioPlayer(_media);
    }

    public event FirstLocalVideoFrameCapturedHandler? OnFirstLocalVideoFrameCapturedEvent;

    public event FirstRemoteVideoFrameDecodedHandler? OnFirstRemoteVideoFrameDecodedEvent;

    public event LocalVideoSinkOnFrameHandler? OnLocalVideoSinkOnFrameEvent;

    public event RemoteVideoSinkOnFrameHandler? OnRemoteVideoSinkOnFrameEvent;

    public string AppID { get; }

    /// <summary>Whether the microphone is being captured.</summary>
    public bool IsCapturingAudio => _microphone.IsRunning;

    /// <summary>Whether the camera is being captured.</summary>
    public bool IsCapturingVideo => _camera != null;

    /// <summary>The capture configuration in force.</summary>
    public VideoCaptureConfig VideoCaptureConfig => _videoConfig;

    /// <summary>Creates an engine (main thread).</summary>
    public static RoomEngine CreateRTCVideo(EngineParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        return new RoomEngine(parameters);
    }

    public static string GetSDKVersion() => Version;

    public int SetVideoCaptureConfig(VideoCaptureConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _videoConfig = config;
        return 0;
    }

    /// <summary>Starts the camera with the configuration in force (a running one restarts with it).</summary>
    public int StartVideoCapture()
    {
        if (_released)
        {
            return -1;
        }

        _camera = new TestCard(_videoConfig.Width, _videoConfig.Height, _videoConfig.FrameRate) { Label = SideOf(_cameraId) };
        _firstLocalFrame = true;
        return 0;
    }

    /// <summary>Starts the microphone: -1 when the machine has none or it does not start.</summary>
    public int StartAudioCapture() => !_released && _microphone.Start() ? 0 : -1;

    public int SwitchCamera(CameraID cameraId)
    {
        _cameraId = cameraId;
        if (_camera != null)
        {
            _camera.Label = SideOf(cameraId);
        }

        return 0;
    }

    private static string SideOf(CameraID cameraId) => cameraId == CameraID.kCameraIDFront ? "front" : "back";

    /// <summary>Mirrors the frames given to the local renderer (what is published stays as captured).</summary>
    public int SetLocalVideoMirrorType(MirrorType mirrorType)
    {
        _mirror = mirrorType;
        return 0;
    }

    public Room CreateRTCRoom(string roomID)
    {
        ObjectDisposedException.ThrowIf(_released, this);
        var room = new Room(this, roomID ?? string.Empty);
        _rooms.Add(room);
        return room;
    }

    /// <summary>Stops every capture and playback, destroys the rooms still standing and ends the engine.</summary>
    public void Release()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        foreach (var room in _rooms.ToArray())
        {
            room.Destroy();
        }

        _microphone.Stop();
        _camera = null;
        _media.Destroy(); // its audio source stops with it
    }

    internal void Forget(Room room) => _rooms.Remove(room);

    internal void PlayRemoteAudio(string userId, ReadOnlySpan<byte> packet) => _remoteAudio.Receive(userId, packet);

    internal void RaiseFirstRemoteFrame(RemoteStreamKey key, VideoFrameInfo info) => OnFirstRemoteVideoFrameDecodedEvent?.Invoke(key, info);

    internal void RaiseRemoteFrame(RemoteStreamKey key, VideoFrame frame) => OnRemoteVideoSinkOnFrameEvent?.Invoke(key, frame);

    // Once a frame: each room's arrivals, then the microphone's new audio and the camera's due frame
    // for every room that publishes.
    private void Pump()
    {
        if (_released)
        {
            return;
        }

        foreach (var room in _rooms.ToArray())
        {
            room.Pump();
        }

        var publishing = _rooms.Where(r => r.Publishes).ToArray();
        foreach (var packet in _microphone.TakePackets())
        {
            foreach (var room in publishing)
            {
                room.Publish(RoomWire.Audio, packet);
            }
        }

        using var bitmap = _camera?.Capture(EngineTime.Clock.RealSeconds);
        if (bitmap == null)
        {
            return;
        }

        if (_firstLocalFrame)
        {
            _firstLocalFrame = false;
            OnFirstLocalVideoFrameCapturedEvent?.Invoke(StreamIndex.kStreamIndexMain, new VideoFrameInfo(bitmap.Width, bitmap.Height, 0));
        }

        if (publishing.Length > 0)
        {
            var jpeg = StillFrames.Encode(bitmap);
            foreach (var room in publishing)
            {
                room.Publish(RoomWire.Video, jpeg);
            }
        }

        OnLocalVideoSinkOnFrameEvent?.Invoke(StreamIndex.kStreamIndexMain, VideoFrame.From(StillFrames.Of(bitmap, _mirror != MirrorType.kMirrorTypeNone)));
    }

    /// <summary>Runs the engine's capture once a frame.</summary>
    private sealed class MediaPump : Component
    {
        public RoomEngine? Engine { get; set; }

        protected override void Update() => Engine?.Pump();
    }
}
