/*
 * Checks how camera pictures travel from one user through DevCloud's room server to video
 * surfaces, and how the encoder settings and the track treat input they cannot take. Join brings
 * an engine into a channel, Surface builds a scene object that shows one user's picture, and Until
 * steps the test engine while it waits, since the tests have to drive the frames themselves. The
 * constructor turns the server's scripted peer off and points the static server address at the
 * test cloud.
 */
using DevCloud;
using Engine.Audio;
using Engine.Imaging;
using Engine.Scene;
using Engine.UI;
using SkiaSharp;
using TestSupport;
using TestSupport.Cloud;
using VideoStills;

namespace VoiceChannel.Tests;

/// <summary>The camera track and the video surfaces, against DevCloud's room server.</summary>
public sealed class VideoTests : IClassFixture<TestCloud>, IDisposable
{
    private readonly TestCloud _cloud;
    private readonly TestEngine _engine = new(s => s with { Audio = new AudioSettings { Output = AudioOutput.Manual, Microphone = MicrophoneInput.Feeder } });

    public VideoTests(TestCloud cloud)
    {
        _cloud = cloud.Reset();
        cloud.Host.VoiceRoom.PeerEnabled = false;
        cloud.Host.VoiceRoom.PeerCamera = null;
        RtcEngine.ServerAddress = cloud.Host.BaseAddress;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_published_camera_reaches_the_other_users_surface_at_the_configured_size_and_the_senders_own()
    {
        var sender = Join("film", 1);
        Assert.Equal(0, sender.SetVideoEncoderConfiguration(new VideoEncoderConfiguration { Dimensions = new VideoDimensions(320, 180), FrameRate = 15 }));
        Assert.Equal(0, sender.UpdateChannelMediaOptions(new ChannelMediaOptions { publishCameraTrack = true }));
        // The second user publishes nothing; it is there so that the first user's camera has
        // someone to be relayed to.
        Join("film", 2);
        // Uid 0 with an empty channel stands for the local camera, while uid 1 in "film" is the
        // same camera as the other user receives it.
        var (local, localSizes) = Surface(0, string.Empty, VIDEO_SOURCE_TYPE.VIDEO_SOURCE_CAMERA_PRIMARY);
        var (remote, remoteSizes) = Surface(1, "film", VIDEO_SOURCE_TYPE.VIDEO_SOURCE_REMOTE);

        Assert.True(Until(() => remote.Texture != null && local.Texture != null), "no frame reached a surface");
        Assert.True(_cloud.Host.VoiceRoom.VideoFramesOf("film", 1) > 0);
        // A changed revision on the texture shows that further pictures arrive, not just the first
        // one.
        var revision = remote.Texture!.Revision;
        Assert.True(Until(() => remote.Texture.Revision != revision), "the remote picture does not move on");

        foreach (var (surface, sizes) in new[] { (local, localSizes), (remote, remoteSizes) })
        {
            var texture = surface.Texture!;
            Assert.Equal((320, 180), (texture.Width, texture.Height));
            // The size is reported once, although several frames of that size have been shown by
            // now.
            Assert.Equal([(320, 180)], sizes);
            Assert.Same(texture, surface.Owner.GetComponent<UiImage>()!.Texture);
            // Loaded as raw rows: the card's white top-left bar is the texture's lowest row, its black foot the highest.
            Assert.True(Brightness(texture.GetPixelColor(10, 2)) > 0.8f, "the card's top is not at row 0");
            Assert.True(Brightness(texture.GetPixelColor(300, 178)) < 0.2f, "the card's foot is not at the top row");
        }
    }

    [Fact]
    public void Video_that_is_not_enabled_is_neither_sent_nor_shown()
    {
        var sender = Join("quiet", 3, video: false);
        // Publishing is accepted with 0 even though video was never enabled, so the return value
        // alone does not show that anything is sent.
        Assert.Equal(0, sender.UpdateChannelMediaOptions(new ChannelMediaOptions { publishCameraTrack = true }));
        var (local, _) = Surface(0, string.Empty, VIDEO_SOURCE_TYPE.VIDEO_SOURCE_CAMERA_PRIMARY);
        // The condition is never met, so this steps the engine for a full second, in which an
        // unwanted frame would have time to appear. The result is ignored on purpose.
        Until(() => false, seconds: 1);
        Assert.Null(local.Texture);
        Assert.Equal(0, _cloud.Host.VoiceRoom.VideoFramesOf("quiet", 3));
    }

    /// <summary>
    /// The first row is accepted, and each of the others breaks one limit: no width, a height of
    /// 2000, a rate of 0, and a rate of 61.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 15, 0)]
    [InlineData(0, 360, 15, -2)]
    [InlineData(640, 2000, 15, -2)]
    [InlineData(640, 360, 0, -2)]
    [InlineData(640, 360, 61, -2)]
    public void The_encoder_configuration_takes_sizes_and_rates_a_camera_gives(int width, int height, int frameRate, int result)
    {
        var engine = RtcEngine.CreateAgoraRtcEngine();
        // Before Initialize the answer is -7 even for a default configuration, so this state is
        // told apart from the -2 for bad values.
        Assert.Equal(-7, engine.SetVideoEncoderConfiguration(new VideoEncoderConfiguration()));
        Assert.Equal(0, engine.Initialize(new RtcEngineContext { appId = "test-app" }));
        Assert.Equal(result, engine.SetVideoEncoderConfiguration(new VideoEncoderConfiguration { Dimensions = new VideoDimensions(width, height), FrameRate = frameRate }));
    }

    [Fact]
    public void A_track_shows_the_newest_still_and_drops_those_it_cannot_take()
    {
        var track = new VideoTrack("c");
        // Begins with the two bytes that open a JPEG but holds no picture, so it can only be found
        // out by decoding it.
        track.Offer([0xFF, 0xD8, 0x00]);
        track.Offer(Jpeg(2000, 1200)); // more pixels than a received frame may have
        for (var width = 16; width <= 40; width++)
        {
            track.Offer(Jpeg(width, 16));
        }

        Assert.True(Polling.Until(() => track.Newest.Frame?.Width == 40, () => { }), "the newest still was not shown");
        // Widths 16 to 40 make 25 stills, which is the most that can be counted. Fewer is fine, as
        // a still may be passed over when a newer one is waiting, but the two bad ones must not
        // add to the count.
        Assert.InRange(track.Newest.Count, 1, 25);
        // Leaves time for an older still that finishes late; if it replaced the newest one, the
        // width below would no longer be 40.
        Polling.Until(() => false, () => { }, seconds: 0.3);
        Assert.Equal(40, track.Newest.Frame!.Width);
    }

    private static byte[] Jpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Orange);
        return StillFrames.Encode(bitmap);
    }

    /// <summary>
    /// The plain mean of the three channels, enough to tell the card's white from its black.
    /// </summary>
    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3;

    private static (VideoSurface Surface, List<(int, int)> Sizes) Surface(uint uid, string channel, VIDEO_SOURCE_TYPE source)
    {
        var view = new SceneObject("view " + uid);
        view.AddComponent<UiImage>();
        var surface = view.AddComponent<VideoSurface>();
        var sizes = new List<(int, int)>();
        // Listening starts before the surface is given a user and enabled, so the first size
        // report cannot be missed.
        surface.OnTextureSizeModify += (width, height) => sizes.Add((width, height));
        surface.SetForUser(uid, channel, source);
        surface.SetEnable(true);
        return (surface, sizes);
    }

    /// <summary>
    /// Each call must return 0 before the next is made. Initialize comes first because the engine
    /// refuses settings without it, and video is enabled before the channel is joined. With video
    /// false that one step is left out and the rest stays the same.
    /// </summary>
    private static IRtcEngine Join(string channel, uint uid, bool video = true)
    {
        var engine = RtcEngine.CreateAgoraRtcEngine();
        Assert.Equal(0, engine.Initialize(new RtcEngineContext { appId = "test-app" }));
        Assert.Equal(0, engine.InitEventHandler(new RecordingHandler()));
        Assert.Equal(0, engine.SetClientRole(CLIENT_ROLE_TYPE.CLIENT_ROLE_BROADCASTER));
        if (video)
        {
            Assert.Equal(0, engine.EnableVideo());
        }

        Assert.Equal(0, engine.JoinChannel(DevCloudOptions.DefaultVoiceRoomToken, channel, string.Empty, uid));
        return engine;
    }

    /// <summary>
    /// Steps the engine between checks and gives false when the time runs out, so a caller that
    /// expects success has to assert the result.
    /// </summary>
    private bool Until(Func<bool> done, double seconds = 10) => Polling.Until(done, () => _engine.Step(), seconds);
}
