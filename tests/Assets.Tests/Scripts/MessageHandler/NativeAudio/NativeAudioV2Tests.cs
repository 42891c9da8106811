/*
 * Plays sounds through the page's bridge methods and judges them by two observations: the seconds
 * of sound that reach the engine's output, and the result codes in the scripts sent back to the
 * page. A test usually maps a sound on the local HTTP peer, sends a JSON request with Send,
 * advances the engine with Run or Seconds, and then reads Code or Codes. The constructor has to
 * install Loom, build the bridge and start the player before the first request. The _heard total
 * keeps growing through a test, so it is set to zero before each stretch that is measured.
 */
using System.Text.RegularExpressions;
using Assets.Tests.Scripts.MessageHandler.Audio;
using Engine.Audio;
using Engine.Java;
using Engine.Scene;
using NativeAudio;
using Platform.Android.NativeAudio;
using TestSupport;
using TestSupport.Http;

namespace Assets.Tests.Scripts.MessageHandler.NativeAudio;

/// <summary>
/// The native player's bridge methods end to end: page text, handler, the package's Android calls
/// through the Java-class bridge, the desktop player on the engine mixer, heard at the manual sink.
/// </summary>
public sealed partial class NativeAudioV2Tests : IClassFixture<AudioPeer>, IDisposable
{
    /// <summary>
    /// Works out to 0.25. Count draws the line between silence and sound at half of it, 0.125, so
    /// small deviations in the output do not change the count.
    /// </summary>
    private const float Level = 8192f / 32768f;

    private readonly TestEngine _engine = new();
    private readonly BridgeHarness _bridge;
    private readonly TestHttpPeer _peer;
    /// <summary>
    /// The peer is a class fixture shared by all tests here, while xUnit builds a new instance for
    /// each test case. A fresh prefix keeps mapped paths and hit counts of one case from mixing
    /// with another's.
    /// </summary>
    private readonly string _prefix = Guid.NewGuid().ToString("N");
    private readonly string _cache;
    /// <summary>
    /// Seconds of audible output since the last reset; Count adds to it whenever the engine
    /// delivers a block.
    /// </summary>
    private double _heard;
    /// <summary>
    /// Raised before use, so the first request has id 1 and the field afterwards holds the id of
    /// the latest request.
    /// </summary>
    private int _nextId;

    /// <summary>
    /// The cache folder has to be set before StartPlayer, which hands it to the player's settings,
    /// and Count is attached before anything can sound.
    /// </summary>
    public NativeAudioV2Tests(AudioPeer peer)
    {
        _peer = peer.Peer;
        _cache = Path.Combine(_engine.Root, "native-audio");
        Loom.Install();
        _bridge = new BridgeHarness(_engine);
        _engine.Heard += Count;
        StartPlayer(failInit: false);
    }

    public void Dispose()
    {
        // The registration is made on a static resolver, so it would outlast this instance if it
        // were not removed here.
        DependencyResolver.Unregister<INativeAudio>();
        _engine.Dispose();
    }

    /// <summary>Registers the desktop player class and runs the service's start, as a scene load does.</summary>
    private void StartPlayer(bool failInit)
    {
        // The service's start keeps a player that is already registered, so without this step the
        // new settings would not take effect.
        DependencyResolver.Unregister<INativeAudio>();
        // The Java class has to be in place before RunAll, because the service's start creates the
        // player on top of it. With failInit the same start leaves no usable player, and play
        // requests then answer 201.
        JavaRuntime.Register(new NativeAudioManagerClass(new NativeAudioSettings { CacheFolder = _cache, FailInit = failInit }));
        AfterSceneLoadAttribute.RunAll([typeof(NativeAudioService).Assembly]);
    }

    /// <summary>
    /// Maps the reply first and then returns the address, so a URL from here can be requested at
    /// once.
    /// </summary>
    private string Serve(string name, PeerReply reply)
    {
        _peer.Map(_prefix + "/" + name, reply);
        return _peer.Url(_prefix + "/" + name);
    }

    private string ServeWav(string name, double seconds) => Serve(name, PeerReply.Ok(TestWav.Constant(seconds)));

    /// <summary>Where the player keeps a URL's download: its SHA-256 in hex.</summary>
    private string CacheFile(string url) =>
        Path.Combine(_cache, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url))));

    /// <summary>
    /// Reduces the full URL to its path, the form in which the peer counts requests.
    /// </summary>
    private int Hits(string url) => _peer.Hits(new Uri(url).AbsolutePath);

    /// <summary>
    /// The fields text is pasted in raw after the id, so it must be empty or start with a comma. As
    /// a first request, fields of ,"playSpeed":2 give {"method":"…","id":1,"playSpeed":2}. The
    /// returned id is what Codes needs to find the answers.
    /// </summary>
    private int Send(string method, string fields)
    {
        var id = ++_nextId;
        _bridge.Send(_engine, $"{{\"method\":\"{method}\",\"id\":{id}{fields}}}");
        return id;
    }

    private int Play(string url, string more = "") => Send("NativePlayAudioV2", $",\"url\":\"{url}\"{more}");

    /// <summary>The codes the page got for a request, in order.</summary>
    private int[] Codes(string method, int id)
    {
        // The opening parenthesis closes the id, so a search for request 1 does not also match
        // request 12.
        var call = $"window.{method}{id}(";
        return _bridge.Plugin.Scripts.Where(s => s.Contains(call, StringComparison.Ordinal))
            .Select(s => int.Parse(CodeText().Match(s).Groups[1].Value))
            .ToArray();
    }

    /// <summary>
    /// Null means no answer yet, but also more than one answer. A wait for a non-null code
    /// therefore fails when a request is answered twice before the check.
    /// </summary>
    private int? Code(string method, int id) => Codes(method, id) is [var code] ? code : null;

    /// <summary>
    /// The answer is JSON inside a script string, so its quotes carry backslashes: the pattern
    /// looks for \"code\":200 and captures 200 as group 1.
    /// </summary>
    [GeneratedRegex("""\\"code\\":(-?\d+)""")]
    private static partial Regex CodeText();

    /// <summary>Runs frames of audio until the condition holds (downloads, decoding and completions run on other threads, the local peer answers at once).</summary>
    private bool Run(Func<bool> done) => _engine.RunFor(20, done, speed: 30);

    /// <summary>
    /// Has no end condition, so the whole span is run. Tests use it to show that nothing more
    /// happens, such as a late sound or a second answer.
    /// </summary>
    private void Seconds(double seconds) => _engine.RunFor(seconds, speed: TestEngine.Unpaced);

    // Counts the seconds of sound heard at the sink.
    private void Count(float[] heard)
    {
        var frames = 0;
        // Samples come in pairs, one per channel, so a step of two visits each frame once and
        // judges it by its first channel.
        for (var i = 0; i < heard.Length; i += 2)
        {
            frames += Math.Abs(heard[i]) > Level / 2 ? 1 : 0;
        }

        // There are 48,000 frames to a second, so 24,000 audible frames add 0.5.
        _heard += frames / 48_000.0;
    }

    /// <summary>
    /// Measures from the request to its answer, so it suits only plays that are expected to finish
    /// with a single 200; any other code fails the test here.
    /// </summary>
    private double PlayHeard(string method, string fields)
    {
        _heard = 0;
        var id = Send(method, fields);
        Assert.True(Run(() => Code(method, id) != null));
        Assert.Equal(200, Code(method, id));
        return _heard;
    }

    [Fact]
    public void A_sound_plays_to_its_end_from_a_cache_file_named_by_its_hash_and_answers_200_once()
    {
        var url = ServeWav("whole.wav", 0.5);
        var heard = PlayHeard("NativePlayAudioV2", $",\"url\":\"{url}\"");

        Assert.InRange(heard, 0.47, 0.53);
        Seconds(0.3);
        // PlayHeard sent one request, so _nextId is still the id of that play. The 0.3 seconds run
        // before this give a duplicate answer time to show up.
        Assert.Equal([200], Codes("NativePlayAudioV2", _nextId));
        Assert.True(File.Exists(CacheFile(url)));
        Assert.Empty(SceneGraph.FindComponents<AudioSource>()); // the finished play left the scene
    }

    [Theory]
    [InlineData("tone.mp3")]
    [InlineData("tone.ogg")]
    public void Compressed_sounds_are_decoded_by_their_content_and_play_to_their_end(string fixture)
    {
        // The served name ends in .bin, so the file extension in the URL cannot tell the player
        // which format it gets.
        var url = Serve("compressed-" + fixture + ".bin", PeerReply.Ok(AudioPeer.Fixture(fixture)));
        _heard = 0;
        var id = Play(url);
        Assert.True(Run(() => Code("NativePlayAudioV2", id) != null));

        Assert.Equal(200, Code("NativePlayAudioV2", id));
        Assert.True(_heard > 0.05);
    }

    [Fact]
    public void Pause_holds_every_play_of_the_url_and_resume_goes_on_from_where_each_was()
    {
        var url = ServeWav("paused.wav", 0.6);
        _heard = 0;
        var first = Play(url);
        // At volume 0 the second play adds nothing to _heard, which therefore measures the first
        // alone; the second is followed only by its completion code.
        var second = Play(url, ",\"volume\":0");
        Assert.True(Run(() => _heard > 0.2));
        // The code is read straight after Send with no Run between, so pausing has to answer
        // immediately.
        Assert.Equal(200, Code("NativePauseAudioV2", Send("NativePauseAudioV2", $",\"url\":\"{url}\"")));
        var atPause = _heard;

        Seconds(1);
        // A full second passes, yet at most 0.04 seconds of sound may still arrive. A play that
        // went on would add the remaining 0.4 or so.
        Assert.InRange(_heard - atPause, 0, 0.04);
        Assert.Null(Code("NativePlayAudioV2", first));
        Assert.Null(Code("NativePlayAudioV2", second));

        Assert.Equal(200, Code("NativeResumeAudioV2", Send("NativeResumeAudioV2", $",\"url\":\"{url}\"")));
        Assert.True(Run(() => Code("NativePlayAudioV2", first) != null && Code("NativePlayAudioV2", second) != null));
        Assert.InRange(_heard, 0.56, 0.64); // the whole sound once, none of it twice
        Assert.Equal((200, 200), (Code("NativePlayAudioV2", first), Code("NativePlayAudioV2", second)));
    }

    [Fact]
    public void A_play_paused_while_it_downloads_starts_held_and_a_stopped_one_never_sounds()
    {
        // The peer holds its reply until this completes, which guarantees that the pause request
        // arrives while the download is still open.
        var gate = new TaskCompletionSource();
        var url = Serve("slow.wav", PeerReply.Ok(TestWav.Constant(0.3)).HeldBy(gate.Task));
        var held = Play(url);
        Send("NativePauseAudioV2", $",\"url\":\"{url}\"");
        gate.SetResult();
        _heard = 0;
        // Waiting for the audio source proves that the play got past its download. Without it, the
        // silence checked next could simply mean that the sound had not arrived yet.
        Assert.True(Run(() => SceneGraph.FindComponents<AudioSource>().Count == 1)); // downloaded and started, held
        Seconds(1);
        Assert.Equal(0, _heard);
        Assert.Null(Code("NativePlayAudioV2", held));

        Send("NativeResumeAudioV2", $",\"url\":\"{url}\"");
        Assert.True(Run(() => Code("NativePlayAudioV2", held) != null));
        Assert.Equal(200, Code("NativePlayAudioV2", held));
        Assert.InRange(_heard, 0.27, 0.33);

        var other = new TaskCompletionSource();
        var late = Serve("late.wav", PeerReply.Ok(TestWav.Constant(0.3)).HeldBy(other.Task));
        var stopped = Play(late);
        Send("NativeStopAudioV2", $",\"url\":\"{late}\"");
        // The 202 has to come while the reply is still held, so a stop does not wait for the
        // download to end.
        Assert.True(Run(() => Code("NativePlayAudioV2", stopped) != null));
        other.SetResult();
        _heard = 0;
        // The file appears only once the download has finished. The silence after it shows that
        // the late data did not revive the stopped play.
        Assert.True(Run(() => File.Exists(CacheFile(late)))); // the download ends after the stop
        Seconds(0.5);
        Assert.Equal(0, _heard);
        Assert.Equal([202], Codes("NativePlayAudioV2", stopped));
    }

    [Fact]
    public void Stop_ends_every_play_of_the_url_with_202_and_stop_all_without_a_url_ends_the_rest()
    {
        // Thirty seconds is far longer than the test plays, so none of the sounds can reach its
        // own end and answer 200 instead of 202.
        var longUrl = ServeWav("long.wav", 30);
        var other = ServeWav("other.wav", 30);
        var plays = new[] { Play(longUrl), Play(longUrl), Play(other) };
        // Checks IsPlaying as well as presence, so the stop below meets plays that are really
        // sounding and not ones still being fetched.
        Assert.True(Run(() => SceneGraph.FindComponents<AudioSource>().Count(s => s.IsPlaying) == 3)); // all three downloaded and sounding

        var stop = Send("NativeStopAudioV2", $",\"url\":\"{longUrl}\"");
        Assert.Equal(200, Code("NativeStopAudioV2", stop));
        Assert.True(Run(() => Code("NativePlayAudioV2", plays[0]) != null && Code("NativePlayAudioV2", plays[1]) != null));
        Assert.Equal((202, 202), (Code("NativePlayAudioV2", plays[0]), Code("NativePlayAudioV2", plays[1])));
        _heard = 0;
        Seconds(0.2);
        // Stopping by URL must leave other URLs alone: of the 0.2 seconds run, more than 0.15 must
        // still be audible.
        Assert.True(_heard > 0.15); // the other URL plays on
        Assert.Null(Code("NativePlayAudioV2", plays[2]));

        var stopAll = Send("NativeStopAudioV2", ",\"url\":\"\",\"stopAll\":true");
        Assert.Equal(200, Code("NativeStopAudioV2", stopAll));
        Assert.True(Run(() => Code("NativePlayAudioV2", plays[2]) != null));
        Assert.Equal(202, Code("NativePlayAudioV2", plays[2]));
        _heard = 0;
        Seconds(0.2);
        Assert.Equal(0, _heard);
        // Looks at the whole list of scripts once more, so a play ended by the first stop must not
        // get a second answer from stopAll.
        Assert.All(plays, id => Assert.Single(Codes("NativePlayAudioV2", id)));
    }

    [Fact]
    public void Cached_sounds_play_without_another_download_and_a_missing_one_fails_the_list()
    {
        var first = ServeWav("cached-1.wav", 0.2);
        var second = ServeWav("cached-2.wav", 0.2);
        var cache = Send("NativePlayAudioCacheV2", $",\"urls\":[\"{first}\",\"{second}\"]");
        Assert.True(Run(() => Code("NativePlayAudioCacheV2", cache) != null));
        Assert.Equal(200, Code("NativePlayAudioCacheV2", cache));
        // One hit each shows that the cache request itself did the downloading. The later play of
        // the second URL must leave its count at 1.
        Assert.Equal((1, 1), (Hits(first), Hits(second)));

        Assert.InRange(PlayHeard("NativePlayAudioV2", $",\"url\":\"{second}\""), 0.17, 0.23);
        Assert.Equal(1, Hits(second));

        var missing = Serve("missing.wav", PeerReply.NotFound());
        // The first URL is already cached and only the second is missing, yet the whole list
        // answers 202.
        var failing = Send("NativePlayAudioCacheV2", $",\"urls\":[\"{first}\",\"{missing}\"]");
        Assert.True(Run(() => Code("NativePlayAudioCacheV2", failing) != null));
        Assert.Equal(202, Code("NativePlayAudioCacheV2", failing));
    }

    /// <summary>
    /// Times are in milliseconds against a sound of one second: 200 to 500 gives 0.3 seconds, and
    /// 600 with an end of 0 runs to 1000 and gives 0.4.
    /// </summary>
    [Theory]
    [InlineData(200, 500, 0.3)]
    [InlineData(-100, 300, 0.3)] // a start below 0 is 0
    [InlineData(600, 0, 0.4)] // an end at or below 0 is the sound's end
    [InlineData(700, -5, 0.3)]
    [InlineData(0, 5000, 1.0)] // an end past the sound is its end
    public void A_segment_plays_just_its_span(float start, float end, double seconds)
    {
        var url = ServeWav("segment.wav", 1);
        var heard = PlayHeard("NativePlayAudioSegmentV2", $",\"url\":\"{url}\",\"startTime\":{start},\"endTime\":{end}");
        Assert.InRange(heard, seconds - 0.03, seconds + 0.03);
    }

    /// <summary>
    /// One second of sound at speed 2 lasts 0.5 seconds, and at speed 0.5 it lasts 2.
    /// </summary>
    [Theory]
    [InlineData(2, 0.5)]
    [InlineData(0.5, 2.0)]
    public void Speed_divides_the_playing_time(float speed, double seconds)
    {
        var url = ServeWav("speed.wav", 1);
        var heard = PlayHeard("NativePlayAudioSpeedV2", $",\"url\":\"{url}\",\"playSpeed\":{speed}");
        Assert.InRange(heard, seconds - 0.04, seconds + 0.04);
    }

    /// <summary>
    /// The sound itself is valid and can be fetched, so the 202 comes from the speed or the span
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("NativePlayAudioSpeedV2", ",\"playSpeed\":0")]
    [InlineData("NativePlayAudioSpeedV2", ",\"playSpeed\":-1")]
    [InlineData("NativePlayAudioSpeedV2", "")] // absent is 0
    [InlineData("NativePlayAudioSpeedV2", ",\"playSpeed\":100")]
    [InlineData("NativePlayAudioSegmentV2", ",\"startTime\":1500")] // past the sound's end
    [InlineData("NativePlayAudioSegmentV2", ",\"startTime\":500,\"endTime\":200")] // end before start
    public void A_play_that_cannot_be_played_fails_once_with_202(string method, string fields)
    {
        var url = ServeWav("refused.wav", 1);
        _heard = 0;
        var id = Send(method, $",\"url\":\"{url}\"" + fields);
        Assert.True(Run(() => Code(method, id) != null));
        // Runs on after the first answer, so that a second answer or a late start of the sound
        // would be caught by the checks below.
        Seconds(0.3);

        Assert.Equal([202], Codes(method, id));
        Assert.Equal(0, _heard);
    }

    [Fact]
    public void A_sound_that_is_not_there_or_not_audio_fails_with_202_and_a_bad_file_is_fetched_again()
    {
        var missing = Serve("gone.wav", PeerReply.NotFound());
        var gone = Play(missing);
        // The peer delivers this text successfully, so the failure comes from decoding and not
        // from the download.
        var noise = Serve("noise.wav", PeerReply.Text("not a sound"));
        var bad = Play(noise);
        Assert.True(Run(() => Code("NativePlayAudioV2", gone) != null && Code("NativePlayAudioV2", bad) != null));
        Assert.Equal((202, 202), (Code("NativePlayAudioV2", gone), Code("NativePlayAudioV2", bad)));

        var again = Play(noise);
        Assert.True(Run(() => Code("NativePlayAudioV2", again) != null));
        // The second hit proves that the undecodable download was not reused from the cache for
        // the repeated play.
        Assert.Equal(2, Hits(noise));
    }

    /// <summary>
    /// Each row holds a method, its extra fields and the expected code. A missing or empty URL or
    /// list gives 203, except that stopAll makes an empty URL acceptable. Pausing, resuming or
    /// stopping a URL that is not playing still counts as success, 200.
    /// </summary>
    public static TheoryData<string, string, int> Guards => new()
    {
        { "NativePlayAudioV2", "", 203 },
        { "NativePlayAudioV2", ",\"url\":\"\"", 203 },
        { "NativePlayAudioSegmentV2", ",\"startTime\":100", 203 },
        { "NativePlayAudioSpeedV2", ",\"playSpeed\":2", 203 },
        { "NativePlayAudioCacheV2", ",\"urls\":[]", 203 },
        { "NativePlayAudioCacheV2", "", 203 },
        { "NativePauseAudioV2", "", 203 },
        { "NativeResumeAudioV2", ",\"url\":\"\"", 203 },
        { "NativeStopAudioV2", ",\"url\":\"\"", 203 },
        { "NativeStopAudioV2", ",\"url\":\"\",\"stopAll\":true", 200 },
        { "NativePauseAudioV2", ",\"url\":\"http://127.0.0.1:9/none.wav\"", 200 },
        { "NativeResumeAudioV2", ",\"url\":\"http://127.0.0.1:9/none.wav\"", 200 },
        { "NativeStopAudioV2", ",\"url\":\"http://127.0.0.1:9/none.wav\"", 200 },
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void Requests_answer_at_once_with_the_guard_codes(string method, string fields, int code)
    {
        var id = Send(method, fields);
        // No Run follows Send, so the answer must already be there, and exactly once.
        Assert.Equal([code], Codes(method, id));
    }

    [Theory]
    [InlineData("NativePlayAudioV2", ",\"url\":\"http://127.0.0.1:9/a.wav\"", 201)]
    [InlineData("NativePlayAudioSegmentV2", ",\"url\":\"http://127.0.0.1:9/a.wav\"", 201)]
    [InlineData("NativePlayAudioSpeedV2", ",\"url\":\"http://127.0.0.1:9/a.wav\",\"playSpeed\":2", 201)]
    [InlineData("NativePlayAudioCacheV2", ",\"urls\":[\"http://127.0.0.1:9/a.wav\"]", 201)]
    [InlineData("NativePauseAudioV2", ",\"url\":\"http://127.0.0.1:9/a.wav\"", 201)]
    [InlineData("NativeResumeAudioV2", ",\"url\":\"http://127.0.0.1:9/a.wav\"", 201)]
    [InlineData("NativeStopAudioV2", ",\"url\":\"\",\"stopAll\":true", 201)]
    [InlineData("NativePlayAudioV2", ",\"url\":\"\"", 203)] // the URL guard comes first
    public void A_player_that_failed_to_start_leaves_every_method_answering_201(string method, string fields, int code)
    {
        StartPlayer(failInit: true);
        var id = Send(method, fields);

        Assert.Equal([code], Codes(method, id));
        // Compares two truth values, so the log line about the missing implementation must appear
        // with 201 and must be absent when the URL guard answers 203 first.
        Assert.Equal(code == 201, _engine.Log.Contains(method + " 未获取到对应的实现"));
    }

    [Fact]
    public void After_a_failed_start_the_next_request_starts_the_player_again_before_its_call()
    {
        StartPlayer(failInit: true);
        Assert.Equal(201, Code("NativePlayAudioV2", Play("http://127.0.0.1:9/a.wav")));

        // A player registered earlier is kept; a later failed start leaves the Android side uninitialised.
        StartPlayer(failInit: false);
        // Replaces only the Java class. The player registered by the start above stays in the
        // resolver and is the one that serves the play further down.
        JavaRuntime.Register(new NativeAudioManagerClass(new NativeAudioSettings { CacheFolder = _cache, FailInit = true }));
        Assert.ThrowsAny<Exception>(() => new PlatformAndroidNativeAudioImpl());
        Assert.False(NativeAudioAndroid.IsInitialized);

        // With a working class back in place, no start is run by the test: the play request itself
        // has to bring initialisation about.
        JavaRuntime.Register(new NativeAudioManagerClass(new NativeAudioSettings { CacheFolder = _cache }));
        var url = ServeWav("restart.wav", 0.2);
        Assert.InRange(PlayHeard("NativePlayAudioV2", $",\"url\":\"{url}\""), 0.17, 0.23);
        Assert.True(NativeAudioAndroid.IsInitialized);
    }

    [Fact]
    public void The_completion_reaches_the_callback_on_the_players_own_thread()
    {
        var url = ServeWav("thread.wav", 0.1);
        var threads = new List<int>();
        var player = DependencyResolver.Resolve<INativeAudio>()!;
        var main = Environment.CurrentManagedThreadId;
        player.PlayAudio(url, false, _ => threads.Add(Environment.CurrentManagedThreadId), 1);
        // Speed 0 is refused, so this callback reports a failure while the first reports a
        // finished play; both kinds must arrive on the same thread.
        player.PlayAudioSpeed(url, 0, _ => threads.Add(Environment.CurrentManagedThreadId), 1);

        Assert.True(Run(() => threads.Count == 2));
        // Run is driven from the test's thread, so a callback made directly from a frame would
        // show that thread's id here.
        Assert.DoesNotContain(main, threads);
        Assert.Single(threads.Distinct());
    }

    [Theory]
    [InlineData("NativePlayAudioV2")]
    [InlineData("NativePauseAudioV2")]
    [InlineData("NativeResumeAudioV2")]
    [InlineData("NativeStopAudioV2")]
    [InlineData("NativePlayAudioCacheV2")]
    [InlineData("NativePlayAudioSegmentV2")]
    [InlineData("NativePlayAudioSpeedV2")]
    public void The_page_is_told_each_native_audio_method_is_supported(string method)
    {
        var id = Send("NativeIsSupport", $",\"methodName\":\"{method}\"");

        // The answer is JSON inside a script string, which accounts for the layers of escaping.
        // For id 1 the text is window.NativeIsSupport1("{\"isSupport\":true}").
        Assert.Contains($"window.NativeIsSupport{id}(\"{{\\\"isSupport\\\":true}}\")", _bridge.Plugin.Scripts);
    }
}
