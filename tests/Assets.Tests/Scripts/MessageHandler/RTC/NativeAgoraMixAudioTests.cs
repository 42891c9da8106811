/*
 * Tests the page's mix requests, of which one can run at a time, through the bridge and down to
 * the sound pulled from the output. Each test serves a file, starts RTC, sends a mix and then lets
 * it finish, stops it or makes a step fail, checking the code for that ending. The handler keeps
 * its running mix in a static cancellation, so tests also check that an ended mix leaves it null.
 */
using Assets.Scripts.MessageHandler.RTC;
using Assets.Tests.Scripts.MessageHandler.Audio;
using TestSupport;
using TestSupport.Cloud;

namespace Assets.Tests.Scripts.MessageHandler.RTC;

public sealed class NativeAgoraMixAudioTests : IClassFixture<TestCloud>, IClassFixture<AudioPeer>, IDisposable
{
    private const string Mix = "NativeAgoraMixAudio";

    private readonly SoundFiles _files;
    private readonly RtcRun _run;

    /// <summary>
    /// Runs before each test. The room's peer is turned off so that whatever is heard comes from
    /// the mix.
    /// </summary>
    public NativeAgoraMixAudioTests(TestCloud cloud, AudioPeer peer)
    {
        cloud.Reset();
        cloud.Host.VoiceRoom.PeerEnabled = false;
        _files = new SoundFiles(peer.Peer);
        _run = new RtcRun(cloud);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Here loopCount is the total number of plays, unlike for effects, where it counts the
    /// repeats: 2 means 2 * 0.3 = 0.6 s of sound.
    /// </summary>
    [Fact]
    public void A_mix_plays_its_cycles_and_answers_200_a_second_one_meanwhile_is_busy()
    {
        var url = _files.Serve("mix.wav", TestWav.Constant(0.3));
        StartRtc();
        var mix = _run.Send(Mix, $",\"effectPath\":\"{url}\",\"loopCount\":2,\"gain\":100");
        // Sent before any sound is heard: a mix holds its place from its request on, not from its
        // first sample.
        Assert.Equal((202, NativeAgoraMixAudioHandler.Busy), Answered(Mix, $",\"effectPath\":\"{url}\""));
        Assert.True(_run.PullUntil(block => RtcRun.Peak(block) > 0.1f));
        // 0.8 s is more than the 0.6 s of both plays, so the mix has ended when its code is read
        // without waiting.
        var heard = _run.Pull(0.8);
        Assert.Equal((200, "mix audio:播放完成"), _run.CodeOf(Mix, mix));
        Assert.InRange(SoundFiles.Sounding(heard), 0.5, 0.62); // two plays of 0.3 s, less what the first pull heard
        Assert.Null(NativeAgoraMixAudioHandler.cancellation);
    }

    [Fact]
    public void An_interrupted_mix_answers_208_and_its_late_stop_does_not_end_the_next_mix()
    {
        var url = _files.Serve("mix.wav", TestWav.Constant(0.5));
        StartRtc();
        Assert.Equal((0, string.Empty), Answered("NativeAgoraStopMixAudio", string.Empty)); // nothing runs: 0, nothing changes
        var first = _run.Send(Mix, $",\"effectPath\":\"{url}\"");
        Assert.True(_run.PullUntil(block => RtcRun.Peak(block) > 0.1f));

        // The stop and the next mix come in one frame, before the engine's "stopped" of the first reaches the app.
        var texts = new[] { "{\"method\":\"NativeAgoraStopMixAudio\",\"id\":900}", $"{{\"method\":\"{Mix}\",\"id\":901,\"effectPath\":\"{url}\"}}" };
        _run.SendTogether(texts);
        Assert.Equal((208, "mix audio:被用户打断"), _run.Await(Mix, first));
        Assert.Equal((0, string.Empty), _run.Await("NativeAgoraStopMixAudio", 900));
        // If the first mix's late "stopped" were credited to the new one, 901 would be answered
        // within this time. It must still be open, and then end with 200 in its own right.
        _run.Pull(0.2);
        Assert.Null(_run.CodeOf(Mix, 901));
        Assert.Equal((200, "mix audio:播放完成"), _run.Await(Mix, 901));
    }

    /// <summary>
    /// Goes through the failures in the order a mix meets them: no engine, start refused, file that
    /// cannot be opened, volume refused, then engine calls replaced by the test. Each mix must get
    /// past the busy check, which proves that the failure before it let go.
    /// </summary>
    [Fact]
    public void Mixes_that_cannot_start_or_play_answer_their_codes_and_free_the_bridge()
    {
        var url = _files.Serve("mix.wav", TestWav.Constant(0.3));
        var junk = _files.Serve("junk.mp3", "no sound here"u8.ToArray());
        var empty = _files.Serve("empty.wav", TestWav.Constant(0));
        Assert.Equal((206, "mix audio:还未初始化RTC引擎"), Answered(Mix, $",\"effectPath\":\"{url}\""));
        StartRtc();

        // Zero plays is refused by the engine, and so is a path on the device's own disk; both
        // give -2.
        Assert.Equal((201, "StartAudioMixing return -2"), Answered(Mix, $",\"effectPath\":\"{url}\",\"loopCount\":0"));
        Assert.Equal((201, "StartAudioMixing return -2"), Answered(Mix, ",\"effectPath\":\"/etc/passwd\""));
        // Here the start is accepted and the engine reports the failure afterwards, hence 207 and
        // not 201.
        Assert.Equal((207, "RTC Engine Error with reason:AUDIO_MIXING_REASON_CAN_NOT_OPEN"), Answered(Mix, $",\"effectPath\":\"{junk}\""));
        Assert.Equal((207, "RTC Engine Error with reason:AUDIO_MIXING_REASON_CAN_NOT_OPEN"), Answered(Mix, $",\"effectPath\":\"{empty}\""));
        // The volume is set after the mix has started. Agora's range ends at 100, so 150 fails
        // with the mix already running.
        Assert.Equal((209, "mix audio:AdjustAudioMixingVolume"), Answered(Mix, $",\"effectPath\":\"{url}\",\"gain\":150"));
        Assert.Equal(0f, RtcRun.Peak(_run.Pull(0.5))); // the mix whose volume failed was stopped

        // Script replaces an engine call by name, here with one that throws; the exception must
        // become an answer and not escape.
        _run.Script(new() { ["StartAudioMixing"] = () => throw new InvalidOperationException("engine broke") });
        Assert.Equal((205, NativeAgoraMixAudioHandler.CrashReportHint), Answered(Mix, $",\"effectPath\":\"{url}\""));
        // Any result but 0 counts as a failed start, positive ones too, and the number is passed
        // on in the message.
        _run.Script(new() { ["StartAudioMixing"] = () => 3 });
        Assert.Equal((201, "StartAudioMixing return 3"), Answered(Mix, $",\"effectPath\":\"{url}\""));
        Assert.Null(NativeAgoraMixAudioHandler.cancellation);
    }

    [Fact]
    public void A_stop_of_rtc_during_a_mix_answers_the_mix_with_207()
    {
        var url = _files.Serve("long.wav", TestWav.Constant(3));
        StartRtc();
        var mix = _run.Send(Mix, $",\"effectPath\":\"{url}\"");
        Assert.True(_run.PullUntil(block => RtcRun.Peak(block) > 0.1f));
        Assert.Equal((0, string.Empty), _run.Await("NativeStopRTC", _run.Send("NativeStopRTC")));
        // Neither 200 nor 208: the page can tell a mix cut off by the channel's end from one that
        // finished or was stopped by request.
        Assert.Equal((207, "mix audio: 播放失败."), _run.Await(Mix, mix));
    }

    [Fact]
    public void A_mix_with_cache_plays_the_file_cached_before_without_fetching_it_again()
    {
        var url = _files.Serve("cached.wav", TestWav.Constant(0.2));
        StartRtc();
        // The empty entry in the list is passed over and does not make the whole request fail.
        Assert.Equal((0, string.Empty), Answered("NativeAgoraCacheAudio", $",\"urls\":[\"{url}\",\"\"]"));
        Assert.Equal(1, _files.Hits(url));
        var mix = _run.Send(Mix, $",\"effectPath\":\"{url}\",\"withCache\":true");
        Assert.Equal((200, "mix audio:播放完成"), _run.Await(Mix, mix));
        // Still one hit, so withCache took the file from disk.
        Assert.Equal(1, _files.Hits(url));
    }


    /// <summary>
    /// Needed before any mix that should get past code 206.
    /// </summary>
    private void StartRtc() => Assert.Equal((0, string.Empty), _run.Await("NativeStartRTC", _run.Start("mixing", 12)));

    private (int, string) Answered(string method, string fields) => _run.Await(method, _run.Send(method, fields));
}
