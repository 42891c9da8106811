using DevCloud;
using DevCloud.Faults;
using DevCloud.VoiceRoom;
using Engine.Audio;
using TestSupport;
using TestSupport.Cloud;

namespace VoiceChannel.Tests;

/// <summary>The engine against DevCloud's room server, with the microphone fed by the test and the output pulled by hand.</summary>
public sealed class VoiceEngineTests : IClassFixture<TestCloud>, IDisposable
{
    private const string Connected = "CONNECTION_STATE_CONNECTED CONNECTION_CHANGED_JOIN_SUCCESS";
    private const string Disconnected = "CONNECTION_STATE_DISCONNECTED CONNECTION_CHANGED_LEAVE_CHANNEL";

    private readonly TestCloud _cloud;
    private readonly TestEngine _engine = new(s => s with { Audio = new AudioSettings { Output = AudioOutput.Manual, Microphone = MicrophoneInput.Feeder } });

    public VoiceEngineTests(TestCloud cloud)
    {
        _cloud = cloud.Reset();
        cloud.Host.VoiceRoom.PeerEnabled = true;
        cloud.Host.VoiceRoom.PeerVoice = Tone(0.4, 300);
        cloud.Host.VoiceRoom.PeerPause = TimeSpan.FromMilliseconds(200);
        RtcEngine.ServerAddress = cloud.Host.BaseAddress;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_join_hears_the_peer_through_the_mixer_and_the_observer_and_a_leave_reports_disconnected()
    {
        var (engine, events) = Join("hall", 0);
        var observer = new FrameCounter();
        Assert.Equal(0, engine.RegisterAudioFrameObserver(observer, 15, OBSERVER_MODE.RAW_DATA));
        Assert.True(Until(() => events.Has(Connected) && events.Has("user joined 9000")));
        Assert.StartsWith("CONNECTION_STATE_CONNECTING", events.Events[0], StringComparison.Ordinal);
        Assert.Matches(@"^joined hall \d+$", events.Events[2]);

        Assert.True(PullUntil(block => Peak(block) > 0.1f), "the peer's voice never reached the output");
        Assert.True(PullUntil(_ => observer.LoudFrames > 0));
        Assert.Equal((1024 * 2 * 2, 2, 16_000), observer.Shape);

        Assert.Equal(0, engine.LeaveChannel());
        Assert.True(Until(() => events.Has(Disconnected)));
        Assert.Equal("left hall", events.Events[^2]);
        Assert.True(Until(() => _cloud.Host.VoiceRoom.MembersOf("hall").Count == 0));
        Assert.False(events.OffMainThread);
    }

    [Fact]
    public void A_refused_token_answers_the_join_at_once_and_reports_the_refusal_later()
    {
        var (_, events) = Join("hall", 5, token: "not-the-token");
        Assert.DoesNotContain(events.Events, e => e.StartsWith("error", StringComparison.Ordinal));
        Assert.True(Until(() => events.Has("CONNECTION_STATE_FAILED CONNECTION_CHANGED_INVALID_TOKEN")));
        Assert.Contains("error 110", events.Events);
    }

    [Fact]
    public void One_users_microphone_reaches_the_others_output_as_opus()
    {
        _cloud.Host.VoiceRoom.PeerEnabled = false;
        var (talker, talkerEvents) = Join("pair", 1);
        var (_, listenerEvents) = Join("pair", 2);
        Assert.Equal(0, talker.UpdateChannelMediaOptions(new ChannelMediaOptions { publishMicrophoneTrack = true }));
        Assert.True(Until(() => talkerEvents.Has(Connected) && listenerEvents.Has("user joined 1")));

        var tone = Tone(2, 440);
        AudioSystemMicrophone().Feed(tone);
        Assert.True(PullUntil(block => Peak(block) > 0.1f), "the talker's voice never reached the listener");
        var frames = _cloud.Host.VoiceRoom.MembersOf("pair").Single(m => m.Uid == 1).VoiceFrames;
        Assert.True(frames > 0);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_mix_goes_to_the_channel_unless_it_is_local_only(bool loopback, bool sent)
    {
        _cloud.Host.VoiceRoom.PeerEnabled = false;
        var (talker, talkerEvents) = Join("pair", 1);
        var (listener, listenerEvents) = Join("pair", 2);
        var remote = new FrameCounter();
        listener.RegisterAudioFrameObserver(remote, 15, OBSERVER_MODE.RAW_DATA);
        talker.UpdateChannelMediaOptions(new ChannelMediaOptions { publishMicrophoneTrack = true });
        Assert.True(Until(() => talkerEvents.Has(Connected) && listenerEvents.Has("user joined 1")));

        var file = Path.Combine(_engine.Root, "mix.wav");
        File.WriteAllBytes(file, TestWav.Constant(1));
        Assert.Equal(0, talker.StartAudioMixing(file, loopback, 1, 0));
        Assert.True(PullUntil(block => Peak(block) > 0.1f), "the mix was not heard here");
        PullUntil(_ => remote.LoudFrames > 0, seconds: 2);
        Assert.Equal(sent, remote.LoudFrames > 0);
    }

    [Fact]
    public void A_lost_connection_reconnects_and_rejoins()
    {
        _cloud.Host.Faults.Next(VoiceRoomService.ServiceName, Fault.ConnectionLost);
        var (_, events) = Join("hall", 7);
        Assert.True(Until(() => events.Has("rejoined"), seconds: 15));
        Assert.Contains("CONNECTION_STATE_RECONNECTING CONNECTION_CHANGED_INTERRUPTED", events.Events);
    }

    [Fact]
    public void Unregistering_the_observer_waits_for_its_running_callback()
    {
        var (engine, events) = Join("hall", 8);
        var observer = new BlockingObserver();
        engine.RegisterAudioFrameObserver(observer, 15, OBSERVER_MODE.RAW_DATA);
        Assert.True(Until(() => events.Has(Connected)));
        var audio = new Thread(() =>
        {
            while (!observer.Released.IsSet)
            {
                _engine.Audio.Pull(480);
            }
        });
        audio.Start();
        Assert.True(observer.Entered.Wait(TimeSpan.FromSeconds(10)));
        using var unregistered = new ManualResetEventSlim();
        new Thread(() =>
        {
            engine.UnRegisterAudioFrameObserver();
            unregistered.Set();
        }).Start();
        Assert.False(unregistered.Wait(300));
        observer.Released.Set();
        Assert.True(unregistered.Wait(5000));
        var calls = observer.Calls;
        audio.Join();
        _engine.Audio.Pull(48_000);
        Assert.Equal(calls, observer.Calls);
    }

    [Fact]
    public void A_peer_that_leaves_is_reported_offline()
    {
        _cloud.Host.Faults.Next(VoiceRoomService.ServiceName, Fault.PeerLeaves);
        var (_, events) = Join("hall", 9);
        Assert.True(Until(() => events.Has("user offline 9000 USER_OFFLINE_QUIT")));
    }

    internal static float[] Tone(double seconds, double hertz, int rate = 16_000)
    {
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hertz * i / rate));
        }

        return samples;
    }

    private static float Peak(float[] block) => block.Length == 0 ? 0 : block.Max(Math.Abs);

    private static Microphone AudioSystemMicrophone() => AudioSystem.Current.Microphone;

    private (IRtcEngine Engine, RecordingHandler Events) Join(string channel, uint uid, string token = DevCloudOptions.DefaultVoiceRoomToken)
    {
        var engine = RtcEngine.CreateAgoraRtcEngine();
        var events = new RecordingHandler();
        Assert.Equal(0, engine.Initialize(new RtcEngineContext { appId = "test-app" }));
        Assert.Equal(0, engine.InitEventHandler(events));
        Assert.Equal(0, engine.SetClientRole(CLIENT_ROLE_TYPE.CLIENT_ROLE_BROADCASTER));
        Assert.Equal(0, engine.JoinChannel(token, channel, string.Empty, uid));
        return (engine, events);
    }

    private bool Until(Func<bool> done, double seconds = 10) => Polling.Until(done, () => _engine.Step(), seconds);

    // Pulls 20 ms blocks in about real time (the network delivers in real time) until one is heard.
    private bool PullUntil(Func<float[], bool> heard, double seconds = 10)
    {
        var found = false;
        Polling.Until(() => found, () =>
        {
            _engine.Step();
            found = heard(_engine.Audio.Pull(960));
        }, seconds);
        return found;
    }

    private sealed class FrameCounter : AudioFrameObserver
    {
        private int _loud;

        public int LoudFrames => Volatile.Read(ref _loud);

        public (int Bytes, int Channels, int Rate) Shape { get; private set; }

        public override bool OnPlaybackAudioFrame(string channelId, AudioFrame audioFrame)
        {
            Shape = (audioFrame.RawBuffer!.Length, audioFrame.Channels, audioFrame.SamplesPerSec);
            for (var i = 0; i + 1 < audioFrame.RawBuffer.Length; i += 2)
            {
                if (Math.Abs((short)(audioFrame.RawBuffer[i] | (audioFrame.RawBuffer[i + 1] << 8))) > 3000)
                {
                    Interlocked.Increment(ref _loud);
                    break;
                }
            }

            return true;
        }
    }

    private sealed class BlockingObserver : AudioFrameObserver
    {
        private int _calls;

        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Released { get; } = new();

        public int Calls => Volatile.Read(ref _calls);

        public override bool OnPlaybackAudioFrame(string channelId, AudioFrame audioFrame)
        {
            Interlocked.Increment(ref _calls);
            Entered.Set();
            Released.Wait(TimeSpan.FromSeconds(10));
            return true;
        }
    }
}
