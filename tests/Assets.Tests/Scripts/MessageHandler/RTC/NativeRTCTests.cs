/*
 * Tests starting and stopping a voice channel, with or without video, against the test cloud's
 * voice room and its simulated peer, uid 9000. Requests go in through RtcRun, and results are read
 * from the answers, the client's state, the room's member list, the scene's views, the log and the
 * scripts sent to the page. An answer to a start does not mean the connection is up, so tests wait
 * for the state or the membership they need before going on. Each test makes its own run, while
 * the cloud is shared and reset.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Assets.Scripts.MessageHandler.RTC;
using Assets.Scripts.RTC;
using DevCloud.Faults;
using DevCloud.VoiceRoom;
using Engine.Device;
using Engine.Permissions;
using Engine.UI;
using TestSupport.Cloud;
using VoiceChannel;

namespace Assets.Tests.Scripts.MessageHandler.RTC;

public sealed class NativeRTCTests : IClassFixture<TestCloud>
{
    private readonly TestCloud _cloud;

    /// <summary>
    /// Sets every peer option afresh because the cloud is shared by the class and some tests change
    /// them. The peer talks but has no camera unless a test gives it one before starting the
    /// channel.
    /// </summary>
    public NativeRTCTests(TestCloud cloud)
    {
        _cloud = cloud.Reset();
        cloud.Host.VoiceRoom.PeerEnabled = true;
        cloud.Host.VoiceRoom.PeerVoice = Voice();
        cloud.Host.VoiceRoom.PeerPause = TimeSpan.FromMilliseconds(300);
        cloud.Host.VoiceRoom.PeerCamera = null;
    }

    /// <summary>
    /// Follows one call from start to stop: connected, peer heard, mouth weights sent to the page,
    /// network quality logged, then everything released.
    /// </summary>
    [Fact]
    public void A_start_hears_the_peer_sends_mouth_weights_and_a_stop_answers_once_disconnected()
    {
        using var run = new RtcRun(_cloud);
        var start = run.Start("lesson", 42);
        Assert.Equal((0, string.Empty), run.Await("NativeStartRTC", start));
        // Compares the raw text, so the page's answer must have these two fields and no others, in
        // this order.
        Assert.Equal("{\"reason\":\"\",\"code\":0}", run.Answer("NativeStartRTC", start)!.Value.GetRawText());
        // The start is answered before the connection is made, so the state is awaited separately.
        Assert.True(run.Until(() => run.Client!.state == CONNECTION_STATE_TYPE.CONNECTION_STATE_CONNECTED));

        Assert.True(run.PullUntil(block => RtcRun.Peak(block) > 0.1f), "the peer's voice never reached the output");
        Assert.True(run.PullUntil(_ => run.Scripts.Any(OpensTheMouth)), "no open mouth reached the page");
        // The peer's view is a scene object named after its uid, and it exists even in a call
        // without video.
        Assert.NotNull(SceneGraphFind("9000"));
        Assert.True(
            run.PullUntil(_ => run.Engine.Log.Messages.Contains("OnUplinkNetworkInfoUpdated") && run.Engine.Log.Messages.Contains("OnDownlinkNetworkInfoUpdated")),
            "the measured uplink and downlink were not logged");

        var stop = run.Send("NativeStopRTC");
        Assert.Equal((0, string.Empty), run.Await("NativeStopRTC", stop));
        Assert.Equal(CONNECTION_STATE_TYPE.CONNECTION_STATE_DISCONNECTED, run.Client!.state);
        // A clean stop drops both lip sync objects; a failing leave, tested further down, keeps
        // the first.
        Assert.Null(run.Client.lipSync);
        Assert.Null(run.Client.subLipSync);
        Assert.DoesNotContain(_cloud.Host.VoiceRoom.MembersOf("lesson"), m => m.Uid == 42);
        Assert.Contains(run.Engine.Log.Messages, m => m.Contains("NativeStartRTC", StringComparison.Ordinal));
        // The start request is logged, but its token and app id must not appear in the log.
        Assert.DoesNotContain(run.Engine.Log.Messages, m => m.Contains(RoomToken, StringComparison.Ordinal) || m.Contains("app-1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_while_joined_leaves_first_and_keeps_the_first_engine()
    {
        using var run = new RtcRun(_cloud);
        run.Await("NativeStartRTC", run.Start("lesson", 1));
        var engine = run.Client!.RtcEngine;
        // Makes sure that user 1 really got into the room. Otherwise its absence at the end would
        // prove nothing.
        Assert.True(run.Until(() => _cloud.Host.VoiceRoom.MembersOf("lesson").Any(m => m.Uid == 1)));

        // Another app id is given on purpose: the engine made by the first start is kept all the
        // same.
        var again = run.Send("NativeStartRTC", $",\"appId\":\"another-app\",\"token\":\"{RoomToken}\",\"channelName\":\"lesson\",\"userId\":2");
        Assert.Equal((0, string.Empty), run.Await("NativeStartRTC", again));
        Assert.Same(engine, run.Client.RtcEngine);
        Assert.True(run.Until(() => _cloud.Host.VoiceRoom.MembersOf("lesson").Any(m => m.Uid == 2)));
        Assert.DoesNotContain(_cloud.Host.VoiceRoom.MembersOf("lesson"), m => m.Uid == 1);
    }

    /// <summary>
    /// A start is answered 0 as soon as the join call is accepted. The server's refusal comes later
    /// and shows only in the client's state and the log.
    /// </summary>
    [Fact]
    public void A_refused_token_is_answered_at_once_and_the_refusal_arrives_later_as_the_failed_state()
    {
        using var run = new RtcRun(_cloud);
        Assert.Equal((0, string.Empty), run.Await("NativeStartRTC", run.Start("lesson", 3, token: "stolen")));
        Assert.True(run.Until(() => run.Client!.state == CONNECTION_STATE_TYPE.CONNECTION_STATE_FAILED));
        // The code and the text are logged with nothing between them: 110 followed by "invalid
        // token".
        Assert.True(run.Engine.Log.Contains("Rtc Error with error code110invalid token"));
        Assert.DoesNotContain(run.Engine.Log.Messages, m => m.Contains("stolen", StringComparison.Ordinal));

        // A channel that failed can still be stopped with success.
        Assert.Equal((0, string.Empty), run.Await("NativeStopRTC", run.Send("NativeStopRTC")));
    }

    /// <summary>
    /// Each row denies one permission and names the message expected with code 1. The camera row
    /// has to ask for video, since an audio start does not need the camera.
    /// </summary>
    public static TheoryData<string, string, (int, string)> Refusals => new()
    {
        { RuntimePermissions.Microphone, string.Empty, (1, "micphone") },
        { RuntimePermissions.Camera, ",\"video\":true", (1, "camera") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_start_that_cannot_go_ahead_answers_the_failing_step(string refused, string fields, (int, string) expected)
    {
        // Only the permission under test is denied.
        using var run = new RtcRun(_cloud, s => s with { PermissionAnswers = new Dictionary<string, PermissionAnswer> { [refused] = PermissionAnswer.Denied } });
        Assert.Equal(expected, run.Await("NativeStartRTC", run.Start("lesson", 4, more: fields)));
        Assert.DoesNotContain(_cloud.Host.VoiceRoom.MembersOf("lesson"), m => m.Uid == 4);
    }

    /// <summary>
    /// Checks size, place, parent and removal of both views, the camera's under the name "0" and
    /// the peer's under its uid.
    /// </summary>
    [Fact]
    public void A_start_with_video_shows_the_camera_and_the_peers_card_under_the_video_canvas_at_half_their_size()
    {
        _cloud.Host.VoiceRoom.PeerCamera = new PeerCamera(320, 240, 15);
        using var run = new RtcRun(_cloud);
        Assert.Equal((0, string.Empty), run.Await("NativeStartRTC", run.Start("film", 16, more: ",\"video\":true")));

        // A view exists before it has a picture, so the wait is for the texture; the sizes below
        // are read from it.
        Assert.True(run.Until(() => Shown("0") != null && Shown("9000") != null), "a view never showed a picture");
        Assert.True(run.Until(() => _cloud.Host.VoiceRoom.VideoFramesOf("film", 16) > 0), "the camera track is not published");
        var canvas = SceneGraphFind(VideoCanvasLayout.CanvasName)!;
        // Each view is shown at half its picture: 640 x 360 becomes 320 x 180, and 320 x 240
        // becomes 160 x 120. All sizes are even, so the integer division loses nothing.
        foreach (var (name, width, height) in new[] { ("0", 640, 360), ("9000", 320, 240) })
        {
            var view = SceneGraphFind(name)!;
            Assert.Same(canvas, view.Parent);
            Assert.NotNull(view.GetComponent<UiDrag>());
            var image = view.GetComponent<UiImage>()!;
            Assert.Equal((width, height), (image.Texture!.Width, image.Texture.Height));
            Assert.Equal(new Vector2(width / 2, height / 2), image.Size);
            Assert.Equal(Vector3.One, view.Transform.LocalScale);
            Assert.Equal(180f, image.Rotation);
            Assert.True(run.Engine.Log.Contains($"OnTextureSizeModify: {width}  {height}"));
        }

        // Stacked down the top-right corner, the camera first.
        var local = SceneGraphFind("0")!.GetComponent<UiImage>()!.ScreenRect;
        var peer = SceneGraphFind("9000")!.GetComponent<UiImage>()!.ScreenRect;
        Assert.Equal(ScreenInfo.Width - VideoCanvasLayout.Margin, local.Right);
        Assert.Equal(ScreenInfo.Width - VideoCanvasLayout.Margin, peer.Right);
        // Y grows downwards, so the peer's top edge must be at or below the camera's bottom edge.
        Assert.True(peer.Y >= local.Bottom, "the views overlap");

        // The views go with the channel: nothing of the call stays over the page.
        Assert.Equal((0, string.Empty), run.Await("NativeStopRTC", run.Send("NativeStopRTC")));
        Assert.Null(SceneGraphFind("0"));
        Assert.Null(SceneGraphFind("9000"));
        Assert.Empty(canvas.Children);
    }

    /// <summary>
    /// Guards against state left by the audio channel: its view of the same peer must be gone and a
    /// new one must be bound to the new channel.
    /// </summary>
    [Fact]
    public void A_video_start_after_an_audio_channel_shows_the_camera_and_the_peer_of_the_new_channel()
    {
        using var run = new RtcRun(_cloud);
        Assert.Equal((0, string.Empty), run.Await("NativeStartRTC", run.Start("talk", 18)));
        Assert.True(run.Until(() => SceneGraphFind("9000") != null), "the peer's view was not made");
        Assert.Equal((0, string.Empty), run.Await("NativeStopRTC", run.Send("NativeStopRTC")));

        _cloud.Host.VoiceRoom.PeerCamera = new PeerCamera(320, 240, 15);
        Assert.Equal((0, string.Empty), run.Await("NativeStartRTC", run.Start("talk-video", 18, more: ",\"video\":true")));

        Assert.True(run.Until(() => Shown("0") != null && Shown("9000") != null), "a view of the new channel never showed a picture");
        // Exactly the camera and the peer; a view left over from the first channel would make
        // three.
        Assert.Equal(2, SceneGraphFind(VideoCanvasLayout.CanvasName)!.Children.Count);
    }

    [Fact]
    public void A_peer_going_offline_takes_its_view_away()
    {
        // The fault is queued before the run starts, so it applies to the channel joined next.
        _cloud.Host.Faults.Next(VoiceRoomService.ServiceName, Fault.PeerLeaves);
        using var run = new RtcRun(_cloud);
        run.Await("NativeStartRTC", run.Start("gone", 17, more: ",\"video\":true"));
        // The view must be seen first, because the wait for its absence would otherwise succeed
        // before the peer had even arrived.
        Assert.True(run.Until(() => SceneGraphFind("9000") != null), "the peer's view was not made");
        Assert.True(run.Until(() => SceneGraphFind("9000") == null), "the peer's view stayed after it left");
        Assert.True(run.Engine.Log.Contains("OnUserOffLine uid: $9000, reason: $0"));
        // Only the peer's view goes; the local camera stays in the channel.
        Assert.NotNull(SceneGraphFind("0"));
    }

    [Fact]
    public void A_stop_before_any_start_answers_success()
    {
        using var run = new RtcRun(_cloud);
        Assert.Equal((0, string.Empty), run.Await("NativeStopRTC", run.Send("NativeStopRTC")));
        // The stop must not create the RTC object just to have something to stop.
        Assert.Null(NativeStartRTCHandler.rtcObject);
    }

    /// <summary>
    /// Each row makes one engine call of the leave fail. The answer carries that call's result as
    /// its code and the call's name as its message.
    /// </summary>
    [Theory]
    [InlineData("UnRegisterAudioFrameObserver", -3, "RtcEngine.UnRegisterAudioFrameObserver")]
    [InlineData("LeaveChannel", -5, "RtcEngine.LeaveChannel")]
    public void A_failing_leave_answers_the_step_and_keeps_the_mouth(string call, int result, string reason)
    {
        using var run = new RtcRun(_cloud);
        run.Await("NativeStartRTC", run.Start("lesson", 5));
        // Replaced only after the start has been answered, so the start itself runs on the real
        // calls.
        run.Script(new() { [call] = () => result });
        Assert.Equal((result, reason), run.Await("NativeStopRTC", run.Send("NativeStopRTC")));
        // The client counts as having left although the leave failed, but its lip sync is not
        // released.
        Assert.False(run.Client!.isJoined);
        Assert.NotNull(run.Client.lipSync);
    }

    /// <summary>
    /// An empty channel name makes the join fail with -2. The client is marked as joined all the
    /// same, so the next start goes through a leave before it joins.
    /// </summary>
    [Fact]
    public void A_start_that_fails_to_join_stays_joined_so_the_next_start_leaves_first()
    {
        using var run = new RtcRun(_cloud);
        Assert.Equal((-2, "RtcEngine.JoinChannel"), run.Await("NativeStartRTC", run.Start(string.Empty, 13)));
        Assert.True(run.Client!.isJoined);
        Assert.Equal((0, string.Empty), run.Await("NativeStartRTC", run.Start("lesson", 13)));
        Assert.True(run.Until(() => _cloud.Host.VoiceRoom.MembersOf("lesson").Any(m => m.Uid == 13)));
    }

    /// <summary>
    /// A start while joined is a leave followed by a join; when the leave fails, its result is the
    /// answer and the join is not tried.
    /// </summary>
    [Fact]
    public void A_start_whose_leave_fails_answers_the_leave_and_joins_nothing()
    {
        using var run = new RtcRun(_cloud);
        run.Await("NativeStartRTC", run.Start("lesson", 14));
        run.Script(new() { ["UnRegisterAudioFrameObserver"] = () => -3 });
        Assert.Equal((-3, "RtcEngine.UnRegisterAudioFrameObserver"), run.Await("NativeStartRTC", run.Start("other", 15)));
        // Gives a join sent by mistake half a second to reach the server, so that the empty room
        // means something.
        run.Pull(0.5);
        Assert.Empty(_cloud.Host.VoiceRoom.MembersOf("other"));
    }

    /// <summary>
    /// With the server stalled, the disconnected state never comes. The stop must then give up
    /// after about ten seconds and still answer 0, leaving a line in the log.
    /// </summary>
    [Fact]
    public void A_leave_the_server_never_answers_ends_after_the_bounded_wait()
    {
        _cloud.Host.Faults.Next(VoiceRoomService.ServiceName, Fault.Stall);
        using var run = new RtcRun(_cloud);
        run.Await("NativeStartRTC", run.Start("lesson", 6));
        Assert.True(run.Until(() => run.Client!.state == CONNECTION_STATE_TYPE.CONNECTION_STATE_CONNECTED));
        var stop = run.Send("NativeStopRTC");
        // Read after the stop is sent and before anything is awaited, so the difference covers
        // just the wait.
        var before = run.Engine.Clock.RealSeconds;
        Assert.Equal((0, string.Empty), run.Await("NativeStopRTC", stop));
        Assert.InRange(run.Engine.Clock.RealSeconds - before, 9.9, 12);
        Assert.True(run.Engine.Log.Contains("gave up waiting"));
    }

    // A mouth event whose "A" weight is well above silence's 0.
    private static bool OpensTheMouth(string script) =>
        script.StartsWith(RtcRun.MouthEvent, StringComparison.Ordinal)
        && Regex.Match(script, @"\\""phoneme\\"":\\""A\\"",\\""weight\\"":([0-9.E-]+)") is { Success: true } match
        && float.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) > 0.05f;

    /// <summary>
    /// The page asks by method name before it uses a feature, and needs no channel for that. A name
    /// missing from the supported ones would be answered with something other than true.
    /// </summary>
    [Theory]
    [InlineData("NativeStartRTC")]
    [InlineData("NativeStopRTC")]
    [InlineData("NativeAgoraCacheEffect")]
    [InlineData("NativeAgoraPlayEffect")]
    [InlineData("NativeAgoraPauseEffect")]
    [InlineData("NativeAgoraResumeEffect")]
    [InlineData("NativeAgoraStopEffect")]
    [InlineData("NativeAgoraCacheAudio")]
    [InlineData("NativeAgoraMixAudio")]
    [InlineData("NativeAgoraStopMixAudio")]
    public void The_page_is_told_the_voice_channel_methods_are_supported(string method)
    {
        using var run = new RtcRun(_cloud);
        var id = run.Send("NativeIsSupport", $",\"methodName\":\"{method}\"");
        // The JSON travels inside a JavaScript string, hence the doubled escaping.
        Assert.Contains($"window.NativeIsSupport{id}(\"{{\\\"isSupport\\\":true}}\")", run.Scripts);
    }

    /// <summary>
    /// The token that the test cloud accepts. It is also the text searched for in the log to show
    /// that tokens are kept out.
    /// </summary>
    private const string RoomToken = DevCloud.DevCloudOptions.DefaultVoiceRoomToken;

    /// <summary>
    /// Gives null when there is no object of that name, which the tests use to check that a view is
    /// gone.
    /// </summary>
    private static Engine.Scene.SceneObject? SceneGraphFind(string name) => Engine.Scene.SceneGraph.Find(name);

    // The view of that name once its surface has put a picture into it.
    private static UiImage? Shown(string name) => SceneGraphFind(name)?.GetComponent<UiImage>() is { Texture: not null } image ? image : null;

    // An "ah": a vowel-like sound of a few harmonics, loud enough to open the mouth.
    private static float[] Voice()
    {
        // 16,000 samples at 16,000 a second make one second of voice.
        var samples = new float[16_000];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / 16_000.0;
            // The three amplitudes add up to 0.9, so the sum stays within -1 to 1 and does not
            // clip. Each frequency fits a whole number of cycles into the second, so the end meets
            // the start without a jump if the clip is repeated.
            samples[i] = (float)((0.4 * Math.Sin(2 * Math.PI * 700 * t)) + (0.3 * Math.Sin(2 * Math.PI * 1200 * t)) + (0.2 * Math.Sin(2 * Math.PI * 150 * t)));
        }

        return samples;
    }
}
