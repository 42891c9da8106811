using System.Globalization;
using System.Numerics;
using Assets.Scripts.LipSync;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using LipSync;
using VoiceChannel;

namespace Assets.Scripts.RTC;

/// <summary>
/// The app's one voice channel client, a component of <c>NativeStartRTCHandler.rtcObject</c>:
/// joins and leaves the page's channel, publishes the microphone, raises the effect and mixing
/// events the sound bridges wait on, and feeds what the channel plays back to a lip-sync analyser
/// whose mouth weights reach the page. Every operation answers (reason, code): an empty reason and 0
/// on success, else the failing step and its result. Main thread only.
/// </summary>
public class AgoraClient : Component
{
    public const string LipSyncProfile = "Profiles/LipSync-Profile-Character";

    /// <summary>How many one-second waits a leave gives the engine to report the disconnected state.</summary>
    public const int LeaveWaitSteps = 10;

    public IRtcEngine? RtcEngine;
    public ScreenLogger Log = new(null);
    public UiText? LogText;
    public string _token = string.Empty;
    public string _channelName = string.Empty;
    public bool isJoined;
    public CONNECTION_STATE_TYPE state = CONNECTION_STATE_TYPE.CONNECTION_STATE_DISCONNECTED;

    /// <summary>The one subscriber of the mixing states, assigned by the mixing bridge.</summary>
    public Action<AUDIO_MIXING_STATE_TYPE, AUDIO_MIXING_REASON_TYPE>? onMixedStateChanged;

    public LipSyncAnalyser? lipSync;
    public SubLipSyncBlendShape? subLipSync;

    // The video views of the channel joined: they go with its leave, so the next channel makes its
    // own (bound to it), and no picture of a call that ended stays over the page.
    private readonly List<SceneObject> _views = new();

    /// <summary>Raised when the engine reports that a sound effect finished.</summary>
    public event Action<int>? onEffectCompleted;

    public async Task<(string reason, int code)> StartAgora(string appid, string token, string channelName, int uid, bool audio, bool video)
    {
        if (audio && !await PermissionHelper.RequestMicrophontPermission())
        {
            return ("micphone", 1);
        }

        if (video && !await PermissionHelper.RequestCameraPermission())
        {
            return ("camera", 1);
        }

        Log = new ScreenLogger(LogText);
        if (isJoined)
        {
            var left = await LeaveChannel();
            if (left.code != 0)
            {
                return left;
            }
        }

        var result = InitEngine(appid);
        if (result.code != 0)
        {
            return result;
        }

        result = SetBasicConfiguration(audio, video);
        if (result.code != 0)
        {
            return result;
        }

        PrepareMouse();
        result = JoinChannel(token, channelName, uid);
        return result.code != 0 ? result : StartPublish(audio, video);
    }

    public async Task<(string reason, int code)> LeaveChannel()
    {
        if (!isJoined)
        {
            RemoveMouth();
            return (string.Empty, 0);
        }

        var before = state;
        isJoined = false;
        RemoveVideoViews();
        var engine = RtcEngine!;
        var result = engine.UnRegisterAudioFrameObserver();
        engine.UnloadAllEffects();
        if (result != 0)
        {
            return ("RtcEngine.UnRegisterAudioFrameObserver", result);
        }

        result = engine.LeaveChannel();
        if (result != 0)
        {
            return ("RtcEngine.LeaveChannel", result);
        }

        Log.UpdateLog("RTCEngine.LeaveChannel Begin" + DateTime.Now.ToString(CultureInfo.InvariantCulture));
        if (before != CONNECTION_STATE_TYPE.CONNECTION_STATE_DISCONNECTED)
        {
            // Bounded: a disconnected state that never comes must not hold the leave (and the page's answer) forever.
            for (var step = 0; step < LeaveWaitSteps && state != CONNECTION_STATE_TYPE.CONNECTION_STATE_DISCONNECTED; step++)
            {
                await RealTimeDelay.Wait(1.0);
            }

            if (state != CONNECTION_STATE_TYPE.CONNECTION_STATE_DISCONNECTED)
            {
                Log.UpdateError($"RTCEngine.LeaveChannel gave up waiting for the disconnected state after {LeaveWaitSteps} seconds.");
            }
        }

        Log.UpdateLog("RTCEngine.LeaveChannel End" + DateTime.Now.ToString(CultureInfo.InvariantCulture));
        RemoveMouth();
        return (string.Empty, 0);
    }

    public (string reason, int code) InitEngine(string appID)
    {
        if (RtcEngine != null)
        {
            return (string.Empty, 0);
        }

        RtcEngine = VoiceChannel.RtcEngine.CreateAgoraRtcEngine();
        var handler = new UserEventHandler3(this);
        var context = new RtcEngineContext
        {
            appId = appID,
            channelProfile = CHANNEL_PROFILE_TYPE.CHANNEL_PROFILE_LIVE_BROADCASTING,
            audioScenario = AUDIO_SCENARIO_TYPE.AUDIO_SCENARIO_DEFAULT,
            areaCode = AREA_CODE.AREA_CODE_GLOB,
        };
        var result = RtcEngine.Initialize(context);
        if (result != 0)
        {
            return ("RtcEngine.Initialize", result);
        }

        result = RtcEngine.InitEventHandler(handler);
        return result != 0 ? ("RtcEngine.InitEventHandler", result) : (string.Empty, 0);
    }

    public (string reason, int code) SetBasicConfiguration(bool audio, bool video)
    {
        var engine = RtcEngine!;
        if (audio)
        {
            if (engine.EnableAudio() is var r1 and not 0)
            {
                return ("RtcEngine.EnableAudio", r1);
            }

            if (engine.SetDefaultAudioRouteToSpeakerphone(true) is var r2 and not 0)
            {
                return ("SetDefaultAudioRouteToSpeakerphone", r2);
            }
        }

        if (video)
        {
            if (engine.EnableVideo() is var r3 and not 0)
            {
                return ("RtcEngine.EnableVideo", r3);
            }

            var config = new VideoEncoderConfiguration { Dimensions = new VideoDimensions(640, 360), FrameRate = 15, Bitrate = 0 };
            if (engine.SetVideoEncoderConfiguration(config) is var r4 and not 0)
            {
                return ("RtcEngine.SetVideoEncoderConfiguration", r4);
            }
        }

        if (engine.SetChannelProfile(CHANNEL_PROFILE_TYPE.CHANNEL_PROFILE_COMMUNICATION) is var r5 and not 0)
        {
            return ("RtcEngine.SetChannelProfile", r5);
        }

        return engine.SetClientRole(CLIENT_ROLE_TYPE.CLIENT_ROLE_BROADCASTER) is var r6 and not 0 ? ("RtcEngine.SetClientRole", r6) : (string.Empty, 0);
    }

    public void PrepareMouse()
    {
        if (lipSync != null)
        {
            return;
        }

        lipSync = Owner.AddComponent<LipSyncAnalyser>();
        lipSync.Profile = global::LipSync.LipSyncProfile.Load(LipSyncProfile);
        lipSync.Updated += LipSyncUpdate;
        subLipSync = Owner.AddComponent<SubLipSyncBlendShape>();
        subLipSync.usePhonemeBlend = false;
        subLipSync.smoothness = 0.1f;
        subLipSync.AddDefaultShapes();
    }

    /// <summary>Hands an analyser report to the mouth weights while they exist.</summary>
    public void LipSyncUpdate(LipSyncInfo info) => subLipSync?.OnLipSyncUpdate(info);

    public (string reason, int code) JoinChannel(string token, string channelName, int uid)
    {
        if (isJoined)
        {
            Log.UpdateError("Join Channel without Leave Last one.");
            return (string.Empty, 0);
        }

        isJoined = true;
        _token = token;
        _channelName = channelName;
        var engine = RtcEngine!;
        var result = engine.SetPlaybackAudioFrameParameters(16000, 2, RAW_AUDIO_FRAME_OP_MODE_TYPE.RAW_AUDIO_FRAME_OP_MODE_READ_ONLY, 1024);
        if (result < 0)
        {
            return ("RtcEngine.SetPlaybackAudioFrameParameters", result);
        }

        result = engine.SetMixedAudioFrameParameters(16000, 2, 1024);
        if (result < 0)
        {
            return ("RtcEngine.SetMixedAudioFrameParameters", result);
        }

        result = engine.RegisterAudioFrameObserver(new AudioFrameObservers(lipSync), 15, OBSERVER_MODE.RAW_DATA);
        if (result < 0)
        {
            return ("RtcEngine.RegisterAudioFrameObserver", result);
        }

        result = engine.JoinChannel(token, channelName, string.Empty, unchecked((uint)uid));
        if (result != 0)
        {
            return ("RtcEngine.JoinChannel", result);
        }

        MakeVideoView(0, string.Empty);
        return (string.Empty, 0);
    }

    public (string reason, int code) StartPublish(bool audio, bool video)
    {
        var options = new ChannelMediaOptions();
        if (audio)
        {
            options.publishMicrophoneTrack = true;
        }

        if (video)
        {
            options.publishCameraTrack = true;
        }

        var result = RtcEngine!.UpdateChannelMediaOptions(options);
        if (result != 0)
        {
            return ("RtcEngine.UpdateChannelMediaOptions", result);
        }

        Log.UpdateLog("UpdateChannelMediaOptions: " + result);
        return (string.Empty, 0);
    }

    /// <summary>
    /// The view of a user, an object named after the uid under "VideoCanvas" that shows the user's
    /// video (the local camera for uid 0). Nothing happens when it exists.
    /// </summary>
    public void MakeVideoView(uint uid, string channelId)
    {
        var name = uid.ToString(CultureInfo.InvariantCulture);
        if (SceneGraph.Find(name) != null)
        {
            return;
        }

        var surface = MakeImageSurface(name);
        surface.SetForUser(uid, channelId, uid == 0 ? VIDEO_SOURCE_TYPE.VIDEO_SOURCE_CAMERA_PRIMARY : VIDEO_SOURCE_TYPE.VIDEO_SOURCE_REMOTE);
        surface.SetEnable(true);
        _views.Add(surface.Owner);
    }

    /// <summary>
    /// An object of that name with a picture element the user can drag, under "VideoCanvas" when it
    /// exists, turned half round and scaled as the channel's video expects, and the engine's video
    /// surface on it. Until its first frame the picture has no size, so nothing of it shows.
    /// </summary>
    public VideoSurface MakeImageSurface(string name)
    {
        var view = new SceneObject(name);
        var image = view.AddComponent<UiImage>();
        image.Rotation = 180f;
        image.Center(0.5f, 0.5f, 0, 0);
        view.AddComponent<UiDrag>();
        if (SceneGraph.Find(VideoCanvasLayout.CanvasName) is { } canvas)
        {
            view.SetParent(canvas);
            Log.UpdateLog("add video view");
        }
        else
        {
            Log.UpdateLog("Canvas is null video view");
        }

        view.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        view.Transform.LocalPosition = Vector3.Zero;
        view.Transform.LocalScale = new Vector3(2, 3, 1);
        var surface = view.AddComponent<VideoSurface>();
        surface.OnTextureSizeModify += (width, height) => TextureSizeModified(view, width, height);
        return surface;
    }

    // A view takes half its video's size (its scale back to one); one without a box is stretched instead.
    private void TextureSizeModified(SceneObject view, int width, int height)
    {
        if (view.GetComponent<UiElement>() is { } box)
        {
            box.Resize(width / 2, height / 2);
            view.Transform.LocalScale = Vector3.One;
        }
        else
        {
            view.Transform.LocalScale = new Vector3(-1, 1, (float)height / width);
        }

        Log.UpdateLog("OnTextureSizeModify: " + width + "  " + height);
    }

    /// <summary>Hands an effect's end to the sound bridges.</summary>
    internal void EffectCompleted(int soundId) => onEffectCompleted?.Invoke(soundId);

    private void RemoveVideoViews()
    {
        foreach (var view in _views)
        {
            view.Destroy(); // one a user's going offline took away already stays gone
        }

        _views.Clear();
    }

    private void RemoveMouth()
    {
        if (subLipSync != null)
        {
            Owner.DestroyComponent(subLipSync);
            subLipSync = null;
        }

        if (lipSync != null)
        {
            Owner.DestroyComponent(lipSync);
            lipSync = null;
        }
    }
}
