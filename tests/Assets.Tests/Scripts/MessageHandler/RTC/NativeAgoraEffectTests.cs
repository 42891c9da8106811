/*
 * Drives the page's effect requests (cache, play, pause, resume, stop) through the bridge and
 * checks both the answers and the sound that comes out. A test serves a WAV of known length,
 * starts RTC, sends requests through RtcRun and pulls a stated number of seconds of output, so
 * that an answer can be tied to the moment its sound ends. The handlers' static cache is keyed by
 * URL, and hit counts show whether a sound was fetched again. Nearly all tests start RTC first,
 * because without it the effect methods answer 201.
 */
using Assets.Scripts.MessageHandler.RTC;
using Assets.Tests.Scripts.MessageHandler.Audio;
using Engine.Storage;
using TestSupport;
using TestSupport.Cloud;

namespace Assets.Tests.Scripts.MessageHandler.RTC;

public sealed class NativeAgoraEffectTests : IClassFixture<TestCloud>, IClassFixture<AudioPeer>, IDisposable
{
    /// <summary>
    /// The message that goes with code 201 while RTC is not running; it says that Agora is not
    /// initialised.
    /// </summary>
    private const string NotStarted = "未初始化Agora.";

    private readonly SoundFiles _files;
    private readonly RtcRun _run;

    /// <summary>
    /// xUnit builds a new instance for each test while the two fixtures live for the whole class,
    /// so the shared cloud is reset here. The room's peer is switched off because its voice would
    /// mix into the output and upset the checks for silence and for exact sounding time.
    /// </summary>
    public NativeAgoraEffectTests(TestCloud cloud, AudioPeer peer)
    {
        cloud.Reset();
        cloud.Host.VoiceRoom.PeerEnabled = false;
        _files = new SoundFiles(peer.Peer);
        _run = new RtcRun(cloud);
    }

    /// <summary>
    /// Ends only this test's run; the cloud and the audio peer belong to the fixtures and serve the
    /// next test.
    /// </summary>
    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The loop count is the number of repeats after the first play, so the 0.5 s file sounds for
    /// 0.5 * (loopCount + 1) seconds: a count of 2 gives 1.5.
    /// </summary>
    public static TheoryData<int, double> Loops => new() { { 0, 0.5 }, { 1, 1.0 }, { 2, 1.5 } };

    /// <summary>
    /// Brackets the moment of the answer from both sides. With loopCount 2, 1.4 s are pulled and
    /// there must be no answer; 0.3 s more pass the end at 1.5 s and the answer must be there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void An_effect_is_answered_once_it_has_played_all_its_loops(int loopCount, double seconds)
    {
        var url = _files.Serve("half-second.wav", TestWav.Constant(0.5));
        StartRtc();
        // Caching first keeps the download out of the timed part. The single hit asserted at the
        // end shows that the play used this copy.
        Assert.Equal((0, string.Empty), Answered("NativeAgoraCacheEffect", $",\"url\":\"{url}\",\"effectId\":3"));

        var play = _run.Send("NativeAgoraPlayEffect", $",\"effectPath\":\"{url}\",\"effectId\":3,\"loopCount\":{loopCount},\"gain\":100");
        var early = _run.Pull(seconds - 0.1);
        // CodeOf looks without waiting and gives null while a request is unanswered.
        Assert.Null(_run.CodeOf("NativeAgoraPlayEffect", play));
        var rest = _run.Pull(0.3);
        Assert.Equal((0, string.Empty), _run.CodeOf("NativeAgoraPlayEffect", play));
        // The two pulls are joined before measuring, because the sound runs across the boundary
        // between them.
        Assert.InRange(SoundFiles.Sounding([.. early, .. rest]), seconds - 0.04, seconds + 0.04);
        Assert.Equal(1, _files.Hits(url));
    }

    [Fact]
    public void Two_effects_play_together_pause_resume_and_a_stop_answers_203()
    {
        var url = _files.Serve("one-second.wav", TestWav.Constant(1));
        StartRtc();
        var first = _run.Send("NativeAgoraPlayEffect", $",\"effectPath\":\"{url}\",\"effectId\":1,\"loopCount\":0");
        // Waits until the first play's download is on disk, so the second play can start from the
        // cached file and overlap the first. A URL not yet in the cache becomes an empty path, for
        // which File.Exists is false, so the wait simply goes on.
        Assert.True(_run.Until(() => File.Exists(NativeAgoraCacheEffectHandler.Cache.GetValueOrDefault(url) ?? string.Empty)));
        // Agora takes a loop count of -1 as endless, so effect 2 cannot finish by itself and its
        // 203 can only come from the stop.
        var second = _run.Send("NativeAgoraPlayEffect", $",\"effectPath\":\"{url}\",\"effectId\":2,\"loopCount\":-1");
        var both = _run.Pull(0.2);
        Assert.InRange(RtcRun.Peak(both), 0.45f, 0.55f); // two constant 0.25 sounds at once

        Assert.Equal((0, string.Empty), Answered("NativeAgoraPauseEffect", ",\"effectId\":1"));
        Assert.Equal((0, string.Empty), Answered("NativeAgoraStopEffect", ",\"effectId\":2"));
        Assert.Equal((203, "effect 被人为终止."), _run.Await("NativeAgoraPlayEffect", second));
        // 1.5 s is longer than the whole one-second sound: had the pause not held, effect 1 would
        // be heard here and its request answered.
        Assert.Equal(0f, RtcRun.Peak(_run.Pull(1.5)));
        Assert.Null(_run.CodeOf("NativeAgoraPlayEffect", first));

        Assert.Equal((0, string.Empty), Answered("NativeAgoraResumeEffect", ",\"effectId\":1"));
        // About 0.2 s of effect 1 was played before the pause, so one more second covers the
        // remaining 0.8 s.
        _run.Pull(1);
        Assert.Equal((0, string.Empty), _run.CodeOf("NativeAgoraPlayEffect", first));
    }

    /// <summary>
    /// The boundary case for counting plays as repeats plus one: int.MaxValue + 1 wraps to a
    /// negative int, which must not end the effect early or make it silent.
    /// </summary>
    [Fact]
    public void The_largest_loop_count_plays_until_the_effect_is_stopped()
    {
        var url = _files.Serve("loop.wav", TestWav.Constant(0.2));
        StartRtc();
        var play = _run.Send("NativeAgoraPlayEffect", $",\"effectPath\":\"{url}\",\"effectId\":6,\"loopCount\":{int.MaxValue}");
        Assert.True(_run.PullUntil(block => RtcRun.Peak(block) > 0.1f));
        // One second spans five plays of the 0.2 s file. A sounding time of 1.0 to two decimals
        // leaves no room for gaps between the loops.
        Assert.Equal(1.0, SoundFiles.Sounding(_run.Pull(1.0)), 2);
        Assert.Null(_run.CodeOf("NativeAgoraPlayEffect", play));

        Assert.Equal((0, string.Empty), Answered("NativeAgoraStopEffect", ",\"effectId\":6"));
        Assert.Equal((203, "effect 被人为终止."), _run.Await("NativeAgoraPlayEffect", play));
    }

    [Fact]
    public void Two_plays_of_one_id_both_end_with_it_and_a_stop_answers_only_the_later()
    {
        var url = _files.Serve("twice.wav", TestWav.Constant(0.3));
        StartRtc();
        Assert.Equal((0, string.Empty), Answered("NativeAgoraCacheEffect", $",\"url\":\"{url}\",\"effectId\":5"));
        var play = $",\"effectPath\":\"{url}\",\"effectId\":5,\"loopCount\":0";
        var earlier = _run.Send("NativeAgoraPlayEffect", play);
        var later = _run.Send("NativeAgoraPlayEffect", play);
        // 0.5 s outlasts the 0.3 s sound, so both requests of id 5 should have their answer by
        // now.
        _run.Pull(0.5);
        Assert.Equal((0, string.Empty), _run.CodeOf("NativeAgoraPlayEffect", earlier));
        Assert.Equal((0, string.Empty), _run.CodeOf("NativeAgoraPlayEffect", later));

        // The same pair again, this time stopped: the 203 goes to the request sent last, and the
        // earlier one stays open.
        var waiting = _run.Send("NativeAgoraPlayEffect", play);
        var stopped = _run.Send("NativeAgoraPlayEffect", play);
        Assert.Equal((0, string.Empty), Answered("NativeAgoraStopEffect", ",\"effectId\":5"));
        Assert.Equal((203, "effect 被人为终止."), _run.CodeOf("NativeAgoraPlayEffect", stopped));
        _run.Pull(0.5);
        Assert.Null(_run.CodeOf("NativeAgoraPlayEffect", waiting)); // it waits for an end of that id
    }

    [Fact]
    public void Before_rtc_starts_every_effect_method_answers_201_and_a_play_still_downloads()
    {
        var url = _files.Serve("early.wav", TestWav.Constant(0.2));
        Assert.Equal((201, NotStarted), Answered("NativeAgoraCacheEffect", $",\"url\":\"{url}\""));
        Assert.Equal((201, NotStarted), Answered("NativeAgoraPlayEffect", $",\"effectPath\":\"{url}\""));
        // One hit for the cache request and the play together, although both were answered 201.
        Assert.Equal(1, _files.Hits(url));
        foreach (var method in new[] { "NativeAgoraPauseEffect", "NativeAgoraResumeEffect", "NativeAgoraStopEffect" })
        {
            Assert.Equal((201, NotStarted), Answered(method, ",\"effectId\":1"));
        }

        Assert.Equal((0, string.Empty), Answered("NativeAgoraCacheEffect", string.Empty)); // nothing to do: 0 at once, even now
    }

    [Fact]
    public void Effects_that_cannot_be_had_or_controlled_answer_202_and_leave_nothing_behind()
    {
        var missing = _files.UrlOf("missing.wav");
        var junk = _files.Serve("junk.wav", "not a sound at all"u8.ToArray());
        var empty = _files.Serve("empty.wav", TestWav.Constant(0));
        StartRtc();

        // No effectPath at all gives the same answer as a path that cannot be fetched.
        Assert.Equal((202, "播放音效失败."), Answered("NativeAgoraPlayEffect", ",\"effectId\":1"));
        Assert.Equal((202, "播放音效失败."), Answered("NativeAgoraPlayEffect", $",\"effectPath\":\"{missing}\",\"effectId\":1"));
        // A failed download must also take its entry out of the list of downloads under way.
        Assert.Empty(NativeAgoraCacheEffectHandler.Cacheing);
        Assert.Equal((202, "预加载音效失败."), Answered("NativeAgoraCacheEffect", $",\"url\":\"{missing}\",\"effectId\":1"));
        Assert.Equal((202, "预加载音效失败."), Answered("NativeAgoraCacheEffect", ",\"url\":\"file:///etc/passwd\",\"effectId\":1"));

        Assert.Equal((202, "播放音效失败."), Answered("NativeAgoraPlayEffect", $",\"effectPath\":\"{junk}\",\"effectId\":1"));
        // The junk downloads well and fails only when played. Its URL keeps its entry in Cache,
        // since the indexer would throw otherwise, but the file behind it must be gone.
        Assert.False(File.Exists(NativeAgoraCacheEffectHandler.Cache[junk]), "a cached file that does not play stays in the cache");
        Assert.Equal((202, "预加载音效失败."), Answered("NativeAgoraCacheEffect", $",\"url\":\"{empty}\",\"effectId\":2"));
        Assert.Equal((202, "播放音效失败."), Answered("NativeAgoraPlayEffect", $",\"effectPath\":\"{empty}\",\"effectId\":2"));

        // Pausing or resuming an id that never played passes on the engine's -3, while stopping
        // one counts as success.
        Assert.Equal((202, "Agora暂停音效失败-3."), Answered("NativeAgoraPauseEffect", ",\"effectId\":9"));
        Assert.Equal((202, "Agora恢复音效失败-3."), Answered("NativeAgoraResumeEffect", ",\"effectId\":9"));
        Assert.Equal((0, string.Empty), Answered("NativeAgoraStopEffect", ",\"effectId\":9"));
    }

    // The page's own origin is not on the network: its sounds come from the installed package, and
    // one the package lacks fails at once instead of waiting for a host that never answers.
    [Fact]
    public void Sounds_on_the_pages_own_origin_play_from_the_installed_package()
    {
        Main.AppOrigin = "http://appassets/";
        var sounds = Path.Combine(AppFolders.PersistentDataPath, "webserver", "sounds");
        Directory.CreateDirectory(sounds);
        File.WriteAllBytes(Path.Combine(sounds, "tap.wav"), TestWav.Constant(0.3));
        StartRtc();

        Assert.Equal((0, string.Empty), Answered("NativeAgoraPlayEffect", ",\"effectPath\":\"http://appassets/sounds/tap.wav\",\"effectId\":7"));
        Assert.Equal((200, "mix audio:播放完成"), Answered("NativeAgoraMixAudio", ",\"effectPath\":\"http://appassets/sounds/tap.wav\""));
        // A missing sound is reported differently by the two methods: 202 for an effect, 201 with
        // the engine's -2 for a mix.
        Assert.Equal((202, "播放音效失败."), Answered("NativeAgoraPlayEffect", ",\"effectPath\":\"http://appassets/sounds/none.wav\",\"effectId\":7"));
        Assert.Equal((201, "StartAudioMixing return -2"), Answered("NativeAgoraMixAudio", ",\"effectPath\":\"http://appassets/sounds/none.wav\""));
    }

    [Fact]
    public void A_stop_of_rtc_ends_a_playing_effect_and_its_request_is_answered()
    {
        // Three seconds is long enough that the effect is still playing when RTC stops.
        var url = _files.Serve("long.wav", TestWav.Constant(3));
        StartRtc();
        var play = _run.Send("NativeAgoraPlayEffect", $",\"effectPath\":\"{url}\",\"effectId\":4,\"loopCount\":0");
        Assert.True(_run.PullUntil(block => RtcRun.Peak(block) > 0.1f));
        Assert.Equal((0, string.Empty), _run.Await("NativeStopRTC", _run.Send("NativeStopRTC")));
        // The effect ended by the RTC stop is answered 0 as if it had finished, not 203 as after
        // NativeAgoraStopEffect.
        Assert.Equal((0, string.Empty), _run.Await("NativeAgoraPlayEffect", play));
        Assert.Equal(0f, RtcRun.Peak(_run.Pull(0.2)));
    }


    /// <summary>
    /// Asserts the start itself, so a failure to join shows here and not as a puzzling effect
    /// answer later.
    /// </summary>
    private void StartRtc()
    {
        Assert.Equal((0, string.Empty), _run.Await("NativeStartRTC", _run.Start("effects", 11)));
    }

    /// <summary>
    /// For requests whose final answer is all that matters. A play that must be observed while it
    /// runs is sent with Send and read with CodeOf.
    /// </summary>
    private (int, string) Answered(string method, string fields) => _run.Await(method, _run.Send(method, fields));
}
