/*
 * Runs the voice engine end to end against a test room server and checks what an app would see:
 * connection events, the sound in the output, the frames given to an audio observer, and call
 * statistics. A test usually calls Join, which wires a recording handler to a new engine and
 * starts the join, then polls with Until or PullUntil, which step the engine between checks.
 * Nothing leaves the output until a test pulls it, so pulling is also what drives the observers.
 * The server address and clock are static on RtcEngine and must be set before Join. The room
 * server is shared through the class fixture and reset for each test.
 */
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
    /// <summary>
    /// The handler's text for a connection change is the state, a space, then the reason; Has and
    /// the assertions compare against exactly this form.
    /// </summary>
    private const string Connected = "CONNECTION_STATE_CONNECTED CONNECTION_CHANGED_JOIN_SUCCESS";
    private const string Disconnected = "CONNECTION_STATE_DISCONNECTED CONNECTION_CHANGED_LEAVE_CHANNEL";

    private readonly TestCloud _cloud;
    /// <summary>
    /// Manual output plays only when Pull is called, and the feeder microphone supplies only what
    /// Feed was given, so a test controls both ends of the audio.
    /// </summary>
    private readonly TestEngine _engine = new(s => s with { Audio = new AudioSettings { Output = AudioOutput.Manual, Microphone = MicrophoneInput.Feeder } });

    /// <summary>
    /// xUnit builds a new instance for each test but shares the TestCloud, so the reset keeps one
    /// test's members, faults and peer settings out of the next. The field initialiser has already
    /// started the test engine when this body runs.
    /// </summary>
    public VoiceEngineTests(TestCloud cloud)
    {
        _cloud = cloud.Reset();
        cloud.Host.VoiceRoom.PeerEnabled = true;
        cloud.Host.VoiceRoom.PeerVoice = Tone(0.4, 300);
        cloud.Host.VoiceRoom.PeerPause = TimeSpan.FromMilliseconds(200);
        // Static, so it applies to engines created afterwards; a test that needs another server
        // overwrites it before calling Join.
        RtcEngine.ServerAddress = cloud.Host.BaseAddress;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_join_hears_the_peer_through_the_mixer_and_the_observer_and_a_leave_reports_disconnected()
    {
        // Uid 0 names no particular user, so the assertion on the join event below accepts any
        // number.
        var (engine, events) = Join("hall", 0);
        var observer = new FrameCounter();
        Assert.Equal(0, engine.RegisterAudioFrameObserver(observer, 15, OBSERVER_MODE.RAW_DATA));
        Assert.True(Until(() => events.Has(Connected) && events.Has("user joined 9000")));
        // The indexes pin the order: connecting comes first and the join callback third, so an
        // event added before them breaks this test.
        Assert.StartsWith("CONNECTION_STATE_CONNECTING", events.Events[0], StringComparison.Ordinal);
        Assert.Matches(@"^joined hall \d+$", events.Events[2]);

        // The peer's tone peaks at 0.5, so 0.1 is well clear of silence yet tolerates losses from
        // coding and mixing.
        Assert.True(PullUntil(block => Peak(block) > 0.1f), "the peer's voice never reached the output");
        Assert.True(PullUntil(_ => observer.LoudFrames > 0));
        // 1024 samples × 2 channels × 2 bytes = 4096 bytes, which is 64 ms at 16 kHz.
        Assert.Equal((1024 * 2 * 2, 2, 16_000), observer.Shape);

        Assert.Equal(0, engine.LeaveChannel());
        Assert.True(Until(() => events.Has(Disconnected)));
        // Second from the end: the leave callback must come immediately before the disconnected
        // state, which is last.
        Assert.Equal("left hall", events.Events[^2]);
        Assert.True(Until(() => _cloud.Host.VoiceRoom.MembersOf("hall").Count == 0));
        Assert.False(events.OffMainThread);
    }

    [Fact]
    public void A_refused_token_answers_the_join_at_once_and_reports_the_refusal_later()
    {
        // Join itself asserts that JoinChannel returned 0, so a bad token is not an error of the
        // call. The next line looks before the engine has been stepped; the refusal may only
        // appear once Until steps it.
        var (_, events) = Join("hall", 5, token: "not-the-token");
        Assert.DoesNotContain(events.Events, e => e.StartsWith("error", StringComparison.Ordinal));
        Assert.True(Until(() => events.Has("CONNECTION_STATE_FAILED CONNECTION_CHANGED_INVALID_TOKEN")));
        Assert.Contains("error 110", events.Events);
    }

    [Fact]
    public void One_users_microphone_reaches_the_others_output_as_opus()
    {
        // With the scripted peer off, the talker is the only source of sound in the room.
        _cloud.Host.VoiceRoom.PeerEnabled = false;
        var (talker, talkerEvents) = Join("pair", 1);
        var (_, listenerEvents) = Join("pair", 2);
        Assert.Equal(0, talker.UpdateChannelMediaOptions(new ChannelMediaOptions { publishMicrophoneTrack = true }));
        // Waits for both sides before feeding the tone, so the start of the voice is not spent
        // while the listener is still joining.
        Assert.True(Until(() => talkerEvents.Has(Connected) && listenerEvents.Has("user joined 1")));

        var tone = Tone(2, 440);
        AudioSystemMicrophone().Feed(tone);
        Assert.True(PullUntil(block => Peak(block) > 0.1f), "the talker's voice never reached the listener");
        var frames = _cloud.Host.VoiceRoom.MembersOf("pair").Single(m => m.Uid == 1).VoiceFrames;
        Assert.True(frames > 0);
    }

    /// <summary>
    /// The loopback flag decides who hears the mix: true keeps it on the talker's side, false also
    /// sends it to the channel.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_mix_goes_to_the_channel_unless_it_is_local_only(bool loopback, bool sent)
    {
        _cloud.Host.VoiceRoom.PeerEnabled = false;
        var (talker, talkerEvents) = Join("pair", 1);
        var (listener, listenerEvents) = Join("pair", 2);
        // Attached to the listener's engine, so it counts only what arrived from the channel; the
        // pulled output cannot tell a local mix from a received one.
        var remote = new FrameCounter();
        listener.RegisterAudioFrameObserver(remote, 15, OBSERVER_MODE.RAW_DATA);
        talker.UpdateChannelMediaOptions(new ChannelMediaOptions { publishMicrophoneTrack = true });
        Assert.True(Until(() => talkerEvents.Has(Connected) && listenerEvents.Has("user joined 1")));

        var file = Path.Combine(_engine.Root, "mix.wav");
        File.WriteAllBytes(file, TestWav.Constant(1));
        Assert.Equal(0, talker.StartAudioMixing(file, loopback, 1, 0));
        Assert.True(PullUntil(block => Peak(block) > 0.1f), "the mix was not heard here");
        // The result is ignored on purpose. When the mix is sent this ends at the first loud
        // frame; when it is local only it runs the full 2 seconds, giving a wrongly sent mix time
        // to arrive.
        PullUntil(_ => remote.LoudFrames > 0, seconds: 2);
        Assert.Equal(sent, remote.LoudFrames > 0);
    }

    [Fact]
    public void A_lost_connection_reconnects_and_rejoins()
    {
        // Queued before the join so that this test's own connection meets the fault.
        _cloud.Host.Faults.Next(VoiceRoomService.ServiceName, Fault.ConnectionLost);
        var (_, events) = Join("hall", 7);
        Assert.True(Until(() => events.Has("rejoined"), seconds: 15));
        Assert.Contains("CONNECTION_STATE_RECONNECTING CONNECTION_CHANGED_INTERRUPTED", events.Events);
        Assert.Contains("CONNECTION_STATE_CONNECTED CONNECTION_CHANGED_REJOIN_SUCCESS", events.Events);
    }

    [Theory]
    [InlineData(false)] // the connection is accepted and the handshake never answered
    [InlineData(true)] // the handshake is answered and the join never
    public void A_silent_room_server_is_given_up_at_its_deadline_and_tried_again_a_second_later(bool answersHandshake)
    {
        // This clock moves only when advanced, so the engine's deadlines pass without real
        // waiting.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        RtcEngine.Time = time;
        using var silent = new TestSupport.WebSockets.SilentPeer();
        using var handshakes = new TestSupport.WebSockets.WebSocketEchoPeer(silent: true);
        // Each case counts attempts at the stage its server reaches: accepted connections, or
        // completed handshakes.
        Func<int> tries = answersHandshake ? () => handshakes.Handshakes.Count : () => silent.Accepted;
        RtcEngine.ServerAddress = new Uri(answersHandshake ? $"ws://127.0.0.1:{handshakes.Port}" : silent.Url());
        var (engine, events) = Join("hall", 11);
        // The first attempt must be under way before the start time is taken, or the measured wait
        // would not begin with it.
        Assert.True(Until(() => tries() == 1));
        var start = time.GetUtcNow();

        // The connection's own thread arms each wait: move time in steps until the second try.
        Assert.True(Until(() =>
        {
            time.Advance(TimeSpan.FromMilliseconds(100));
            return tries() == 2;
        }));

        var waited = (time.GetUtcNow() - start).TotalSeconds;
        // Time moves in 0.1 s steps, so 11 s takes 110 of them; the extra 0.5 s allows five more
        // while the second attempt is being noticed.
        Assert.InRange(waited, 11, 11.5); // the deadline, then the second before the next try
        Assert.DoesNotContain(events.Events, e => e.StartsWith("CONNECTION_STATE_CONNECTED", StringComparison.Ordinal));
        Assert.Equal(0, engine.LeaveChannel());
        Assert.True(Until(() =>
        {
            time.Advance(TimeSpan.FromMilliseconds(100)); // a silent server never ends the connection: the leave's own bound does
            return events.Has(Disconnected);
        }));
    }

    [Fact]
    public void Unregistering_the_observer_waits_for_its_running_callback()
    {
        var (engine, events) = Join("hall", 8);
        var observer = new BlockingObserver();
        engine.RegisterAudioFrameObserver(observer, 15, OBSERVER_MODE.RAW_DATA);
        Assert.True(Until(() => events.Has(Connected)));
        // Pulling runs the observer's callback, which blocks, so it needs a thread of its own; the
        // loop ends once the observer is released.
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
        // Unregistering is expected to block as well, so it runs apart from the test thread, which
        // must stay free to release the callback.
        new Thread(() =>
        {
            engine.UnRegisterAudioFrameObserver();
            unregistered.Set();
        }).Start();
        // The callback is still held here, so a return within 300 ms would mean unregistering did
        // not wait for it.
        Assert.False(unregistered.Wait(300));
        observer.Released.Set();
        Assert.True(unregistered.Wait(5000));
        // Read only after unregistering has returned: from then on the count must stand still,
        // even through the further second of audio pulled below.
        var calls = observer.Calls;
        audio.Join();
        _engine.Audio.Pull(48_000);
        Assert.Equal(calls, observer.Calls);
    }

    [Fact]
    public void The_observer_hears_the_mix_of_local_and_remote_and_each_remote_user_before_the_mix()
    {
        var (engine, events) = Join("mixing", 11);
        // Asks for mixed frames of 320 mono samples at 16 kHz: 20 ms, or 640 bytes. Playback and
        // per-user frames keep their own shape, as the two shape assertions show.
        Assert.Equal(0, engine.SetMixedAudioFrameParameters(16_000, 1, 320));
        var observer = new FrameTaker();
        Assert.Equal(0, engine.RegisterAudioFrameObserver(observer, 15, OBSERVER_MODE.RAW_DATA));
        Assert.Equal(0, engine.UpdateChannelMediaOptions(new ChannelMediaOptions { publishMicrophoneTrack = true }));
        Assert.True(Until(() => events.Has(Connected)));
        // Four seconds are fed for three seconds of pulling, so the microphone does not run dry
        // before the end.
        AudioSystemMicrophone().Feed(Tone(4, 1000));
        PullInRealTime(3);
        Assert.True(observer.MixedSamples >= 2 * 16_000);
        Assert.True(Until(() => _cloud.Host.VoiceRoom.MembersOf("mixing").Single(m => m.Uid == 11).VoiceFrames > 0));

        var (mixed, playback, peer) = observer.Heard(VoiceRoomService.PeerUid);
        Assert.Equal((320 * 2, 1, 16_000), observer.MixedShape);
        Assert.Equal((1024 * 2 * 2, 2, 16_000), observer.PeerShape);
        // Each source is a 0.5 tone at its own frequency, so the amplitude at 300 or 1000 Hz tells
        // whose voice a signal holds. The remote bound is lower because the peer's pauses pull
        // down its average.
        Assert.True(Amplitude(mixed, 1000) > 0.3 && Amplitude(mixed, 300) > 0.15, "the mixed frames lack the local or the remote voice");
        Assert.True(Amplitude(playback, 300) > 0.15 && Amplitude(playback, 1000) < 0.01, "the playback frames are not the remote voice alone");
        Assert.True(Amplitude(peer, 300) > 0.15 && Amplitude(peer, 1000) < 0.01, "the peer's frames are not its voice alone");
        Assert.Equal(["mixing"], observer.Channels);
    }

    [Fact]
    public void While_joined_the_call_is_reported_every_two_seconds_with_growing_counts_and_not_after_the_leave()
    {
        var (engine, events) = Join("stats", 12);
        Assert.Equal(0, engine.UpdateChannelMediaOptions(new ChannelMediaOptions { publishMicrophoneTrack = true }));
        Assert.True(Until(() => events.Has(Connected)));
        // Six seconds of tone outlast the two reports, due at about 2 and 4 seconds, so sent bytes
        // keep growing between them.
        AudioSystemMicrophone().Feed(Tone(6, 500));
        Assert.True(PullUntil(_ => events.Stats.Count >= 2, seconds: 10));

        var (first, second) = (events.Stats[0].Stats, events.Stats[1].Stats);
        Assert.True(first.TxAudioBytes > 0 && second.TxAudioBytes > first.TxAudioBytes, "sent bytes did not grow");
        Assert.True(first.RxAudioBytes > 0 && second.RxAudioBytes > first.RxAudioBytes, "received bytes did not grow");
        Assert.Equal(2u, second.UserCount);
        Assert.InRange(second.Duration, 3u, 5u);
        // Bytes × 8 over the 2 seconds between reports gives bits per second: 8,000 more bytes
        // would be 32,000. The reported rate may differ by 30% either way.
        var sentRate = (second.TxAudioBytes - first.TxAudioBytes) * 8.0 / 2;
        Assert.InRange(events.Uplink[1].AudioSentBitrateBps, sentRate * 0.7, sentRate * 1.3);
        Assert.True(events.Downlink[1].AudioReceivedBitrateBps > 0);

        Assert.Equal(0, engine.LeaveChannel());
        Assert.True(Until(() => events.Has(Disconnected)));
        var left = events.Events.IndexOf("left stats");
        // Waits longer than one 2 second interval, so a report still scheduled after the leave
        // would show up and fail the test.
        Assert.False(PullUntil(_ => events.Stats[^1].Index > left, seconds: 2.5), "statistics came after the leave");
        Assert.False(events.OffMainThread);
    }

    [Fact]
    public void A_peer_that_leaves_is_reported_offline()
    {
        _cloud.Host.Faults.Next(VoiceRoomService.ServiceName, Fault.PeerLeaves);
        var (_, events) = Join("hall", 9);
        Assert.True(Until(() => events.Has("user offline 9000 USER_OFFLINE_QUIT")));
    }

    /// <summary>
    /// A sine at half of full scale, so two such tones added together stay within ±1. 0.4 s at 16
    /// kHz gives 6,400 samples; a fraction of a sample is cut off.
    /// </summary>
    internal static float[] Tone(double seconds, double hertz, int rate = 16_000)
    {
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hertz * i / rate));
        }

        return samples;
    }

    // A tone's amplitude in a signal (a single-bin discrete Fourier transform).
    private static double Amplitude(float[] signal, double hertz)
    {
        var (re, im) = (0.0, 0.0);
        for (var i = 0; i < signal.Length; i++)
        {
            var phase = 2 * Math.PI * hertz * i / 16_000;
            re += signal[i] * Math.Cos(phase);
            im += signal[i] * Math.Sin(phase);
        }

        // A matching tone of amplitude A over N samples sums to about A × N / 2, hence the factor
        // 2: 0.5 over 16,000 samples gives 4,000, and 2 × 4,000 / 16,000 = 0.5. An empty signal
        // gives 0. The signal must be at 16 kHz.
        return 2 * Math.Sqrt((re * re) + (im * im)) / Math.Max(1, signal.Length);
    }

    /// <summary>
    /// Max throws on an empty sequence, so an empty block counts as silence.
    /// </summary>
    private static float Peak(float[] block) => block.Length == 0 ? 0 : block.Max(Math.Abs);

    private static Microphone AudioSystemMicrophone() => AudioSystem.Current.Microphone;

    /// <summary>
    /// The handler is attached before JoinChannel so that the first connecting event is recorded. A
    /// return means only that the join was accepted; callers wait for the connected event
    /// themselves.
    /// </summary>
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

    /// <summary>
    /// Returns false when the time runs out, so callers must assert the result.
    /// </summary>
    private bool Until(Func<bool> done, double seconds = 10) => Polling.Until(done, () => _engine.Step(), seconds);

    // Pulls 20 ms blocks in about real time (the network delivers in real time) until one is heard.
    private bool PullUntil(Func<float[], bool> heard, double seconds = 10)
    {
        var found = false;
        Polling.Until(() => found, () =>
        {
            _engine.Step();
            // The pulled block is used up by the check, so a condition sees each block once. 960
            // samples for 20 ms means the output runs at 48 kHz.
            found = heard(_engine.Audio.Pull(960));
        }, seconds);
        return found;
    }

    // Pulls 20 ms blocks at the pace of the clock, as a sound card would, for the given time.
    private void PullInRealTime(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var pulled = 0.0; pulled < seconds; pulled += 0.02)
        {
            // Waits only when ahead of the clock; after a delay the loop pulls without pausing
            // until it has caught up. Three seconds make about 150 blocks.
            while (clock.Elapsed.TotalSeconds < pulled)
            {
                Thread.Sleep(1);
            }

            _engine.Step();
            _engine.Audio.Pull(960);
        }
    }

    private sealed class FrameCounter : AudioFrameObserver
    {
        /// <summary>
        /// Updated atomically and read with Volatile because a callback may run on a different
        /// thread from the test's checks.
        /// </summary>
        private int _loud;

        public int LoudFrames => Volatile.Read(ref _loud);

        public (int Bytes, int Channels, int Rate) Shape { get; private set; }

        public override bool OnPlaybackAudioFrame(string channelId, AudioFrame audioFrame)
        {
            Shape = (audioFrame.RawBuffer!.Length, audioFrame.Channels, audioFrame.SamplesPerSec);
            for (var i = 0; i + 1 < audioFrame.RawBuffer.Length; i += 2)
            {
                // Joins two bytes, low byte first, into a 16-bit sample: B9 0B is 3001 and counts
                // as loud, B8 0B is 3000 and does not. The limit is about 0.09 of full scale.
                if (Math.Abs((short)(audioFrame.RawBuffer[i] | (audioFrame.RawBuffer[i + 1] << 8))) > 3000)
                {
                    Interlocked.Increment(ref _loud);
                    // One loud sample is enough, so the counter counts frames, not samples.
                    break;
                }
            }

            return true;
        }
    }

    // Keeps the first channel of every frame it is given, by kind (and the peer's by its uid).
    private sealed class FrameTaker : AudioFrameObserver
    {
        /// <summary>
        /// Guards the lists, the user map and the channel set, which callbacks fill while the test
        /// reads them.
        /// </summary>
        private readonly object _gate = new();
        private readonly List<float> _playback = new();
        private readonly List<float> _mixed = new();
        private readonly Dictionary<uint, List<float>> _users = new();
        private readonly HashSet<string> _channels = new();

        public int MixedSamples
        {
            get
            {
                lock (_gate)
                {
                    return _mixed.Count;
                }
            }
        }

        public (int Bytes, int Channels, int Rate) MixedShape { get; private set; }

        public (int Bytes, int Channels, int Rate) PeerShape { get; private set; }

        public IReadOnlyCollection<string> Channels
        {
            get
            {
                lock (_gate)
                {
                    return [.. _channels];
                }
            }
        }

        public (float[] Mixed, float[] Playback, float[] Peer) Heard(uint peer)
        {
            lock (_gate)
            {
                // Copies all three under one lock, so they belong to the same moment and later
                // frames cannot change them. A user never heard gives an empty array.
                return ([.. _mixed], [.. _playback], _users.TryGetValue(peer, out var heard) ? [.. heard] : []);
            }
        }

        public override bool OnPlaybackAudioFrame(string channelId, AudioFrame audioFrame)
        {
            Take(channelId, _playback, audioFrame);
            return true;
        }

        public override bool OnMixedAudioFrame(string channelId, AudioFrame audioFrame)
        {
            MixedShape = (audioFrame.RawBuffer!.Length, audioFrame.Channels, audioFrame.SamplesPerSec);
            Take(channelId, _mixed, audioFrame);
            return true;
        }

        public override bool OnPlaybackAudioFrameBeforeMixing(string channelId, uint uid, AudioFrame audioFrame)
        {
            if (uid == VoiceRoomService.PeerUid)
            {
                PeerShape = (audioFrame.RawBuffer!.Length, audioFrame.Channels, audioFrame.SamplesPerSec);
            }

            // Covers finding or adding the user's list as well as filling it; Take locks the same
            // gate again, which a C# lock allows on one thread.
            lock (_gate)
            {
                if (!_users.TryGetValue(uid, out var heard))
                {
                    _users[uid] = heard = new List<float>();
                }

                Take(channelId, heard, audioFrame);
            }

            return true;
        }

        private void Take(string channelId, List<float> into, AudioFrame frame)
        {
            lock (_gate)
            {
                _channels.Add(channelId);
                var bytes = frame.RawBuffer!;
                // Steps over whole sample groups and reads the first channel of each: 4096 stereo
                // bytes advance by 4 and give 1024 samples. The bound keeps a stray last byte from
                // being read as half a sample.
                for (var i = 0; i + 1 < bytes.Length; i += 2 * frame.Channels)
                {
                    into.Add((short)(bytes[i] | (bytes[i + 1] << 8)) / 32767f);
                }
            }
        }
    }

    /// <summary>
    /// Holds its callback open until the test releases it. Once Released is set it stays set, so
    /// later callbacks pass straight through and are only counted.
    /// </summary>
    private sealed class BlockingObserver : AudioFrameObserver
    {
        private int _calls;

        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Released { get; } = new();

        public int Calls => Volatile.Read(ref _calls);

        public override bool OnPlaybackAudioFrame(string channelId, AudioFrame audioFrame)
        {
            // Counted before Entered is signalled, so a test that has seen the signal finds this
            // call in the count.
            Interlocked.Increment(ref _calls);
            Entered.Set();
            // The limit lets the audio thread go on if the test fails before releasing it.
            Released.Wait(TimeSpan.FromSeconds(10));
            return true;
        }
    }
}
