/*
 * Drives the NativePlayAudio, NativePlayAudioCache and NativePlayAudioCancel messages from the
 * page's text to the script that answers it, with the sounds coming from an HTTP peer or an
 * installed package folder. A test maps a reply with Serve, sends a message through Play,
 * PlayMusic, Cancel or Send, and keeps the request id it gets back. It then runs engine frames
 * until Code finds the answer for that id among the scripts the fake plug-in recorded. The answer
 * to a play shows up only as frames are run, so wait with RunUntil before asserting its code.
 */
using System.Text.RegularExpressions;
using Assets.Scripts.Audio;
using Assets.Scripts.MessageHandler.Audio;
using Engine.Scene;
using Engine.Storage;
using TestSupport;
using TestSupport.Http;
using VornLib;

namespace Assets.Tests.Scripts.MessageHandler.Audio;

public sealed partial class NativePlayAudioTests : IClassFixture<AudioPeer>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so the engine, bridge and id
    /// counter start afresh, while the peer from the class fixture outlives them all.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly BridgeHarness _bridge;
    private readonly TestHttpPeer _peer;
    /// <summary>
    /// The peer and its hit counts are shared by the whole class. A random first path segment keeps
    /// "shared.wav" of one test from answering, or being counted for, another test's request.
    /// </summary>
    private readonly string _prefix = Guid.NewGuid().ToString("N");
    private int _nextId;

    /// <summary>
    /// The frame loop has to be in the scene before the bridge is built, because BridgeHarness
    /// already steps one frame in its constructor.
    /// </summary>
    public NativePlayAudioTests(AudioPeer peer)
    {
        _peer = peer.Peer;
        Loom.Install();
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        _bridge = new BridgeHarness(_engine);
    }

    public void Dispose() => _engine.Dispose();

    private static string CacheFolder => Path.Combine(AppFolders.PersistentDataPath, NativePlayAudioCacheHandler.AudioCachePath);

    /// <summary>Serves a sound under a path of this test; returns its URL.</summary>
    private string Serve(string name, PeerReply reply)
    {
        _peer.Map(_prefix + "/" + name, reply);
        return _peer.Url(_prefix + "/" + name);
    }

    /// <summary>
    /// The peer counts by path alone, so the scheme, host and port are cut off the URL first.
    /// </summary>
    private int Hits(string url) => _peer.Hits(new Uri(url).AbsolutePath);

    /// <summary>Sends a request with a fresh id (the JSON fields after method and id); returns the id.</summary>
    private int Send(string method, string fields)
    {
        // Incremented before use, so the first id is 1. The answer's function name ends in the id,
        // so a reused id would let Code pick up an older answer.
        var id = ++_nextId;
        _bridge.Send(_engine, $"{{\"method\":\"{method}\",\"id\":{id}{fields}}}");
        return id;
    }

    private int Play(string url) => Send("NativePlayAudio", $",\"url\":\"{url}\"");

    private int PlayMusic(string url) => Send("NativePlayAudio", $",\"bgmURL\":\"{url}\"");

    private int Cancel(bool music, bool effects) =>
        Send("NativePlayAudioCancel", $",\"stopMusic\":{(music ? "true" : "false")},\"stopSFX\":{(effects ? "true" : "false")}");

    /// <summary>The code the page got for a request, or null while it has no answer.</summary>
    private int? Code(string method, int id)
    {
        // The opening parenthesis ends the id, so a search for request 1 does not match the answer
        // to request 10.
        var call = $"window.{method}{id}(";
        var script = _bridge.Plugin.Scripts.LastOrDefault(s => s.Contains(call, StringComparison.Ordinal));
        // No script yet gives null, which the waits rely on. A script for this id without a code
        // makes int.Parse throw on the empty group, so use this only for methods that answer with
        // one.
        return script == null ? null : int.Parse(CodeText().Match(script).Groups[1].Value);
    }

    private int? PlayCode(int id) => Code("NativePlayAudio", id);

    private bool Answered(int id) => PlayCode(id) != null;

    /// <summary>
    /// The answer is JSON inside a JavaScript string literal, so its quotes carry a backslash. The
    /// pattern matches \"code\":202 and captures 202, with an optional minus sign.
    /// </summary>
    [GeneratedRegex("""\\"code\\":(-?\d+)""")]
    private static partial Regex CodeText();

    /// <summary>
    /// In the last two rows the extension contradicts the bytes served, so a decoder chosen by file
    /// name would fail them.
    /// </summary>
    [Theory]
    [InlineData("tone.OGG", "tone.ogg")]
    [InlineData("tone.mp3", "tone.ogg")]
    [InlineData("tone.wav", "tone.mp3")]
    public void An_effect_is_decoded_by_its_content_and_answers_0_once_it_has_played(string name, string content)
    {
        var url = Serve(name, PeerReply.Ok(AudioPeer.Fixture(content)));
        var id = Send("NativePlayAudio", $",\"url\":\"{url}\",\"bgmURL\":\"{url}\"");

        // The instance is still null until the first sound needs it, hence the null-conditional
        // access while waiting.
        _engine.RunUntil(() => AudioManager.Instance?.SfxPlayers[0].IsPlaying == true, "the effect played");
        // An effect answers at its end, so there must be no code while the player is still
        // running.
        Assert.Null(PlayCode(id));
        _engine.RunUntil(() => Answered(id), "the effect answered once its quarter second of tone had played", seconds: 0.5);
        Assert.Equal(0, PlayCode(id));
        Assert.All(AudioManager.Instance!.BgmPlayers, p => Assert.False(p.IsPlaying)); // with url set, bgmURL is ignored
        // The cache name is the MD5 of the URL plus ".mp3" whatever the format, so even the Ogg
        // bytes are stored under that extension.
        Assert.True(File.Exists(Path.Combine(CacheFolder, MD5Utils.GetMD5(url) + ".mp3")));
    }

    [Fact]
    public void Two_plays_of_one_new_url_share_one_download_and_both_play()
    {
        // The held reply keeps the first download open until both requests have been taken.
        // Without the gate it could finish early, and the second play would merely find a cached
        // file.
        var gate = new TaskCompletionSource();
        var url = Serve("shared.wav", PeerReply.Ok(TestWav.Constant(0.2)).HeldBy(gate.Task));
        var first = Play(url);
        var second = Play(url);
        _engine.RunFor(0.2, speed: TestEngine.Unpaced);

        gate.SetResult();
        _engine.RunUntil(() => Answered(first) && Answered(second), "both plays answered");

        Assert.Equal((0, 0), (PlayCode(first), PlayCode(second)));
        Assert.Equal(1, Hits(url));
        // The finished download must also leave the table of running ones, not just answer its
        // waiters.
        Assert.Empty(NativePlayAudioCacheHandler.Cacheing);
    }

    [Fact]
    public void Cancelling_effects_answers_202_while_downloading_and_0_while_playing()
    {
        var gate = new TaskCompletionSource();
        var slow = Serve("slow.wav", PeerReply.Ok(TestWav.Constant(0.2)).HeldBy(gate.Task));
        var waiting = Play(slow);
        _engine.RunFor(0.2, speed: TestEngine.Unpaced);
        var cancel = Cancel(music: false, effects: true);
        // Read without waiting: a cancel answers within the one frame that Send steps.
        Assert.Equal(0, Code("NativePlayAudioCancel", cancel));
        gate.SetResult(); // the download finishes; the request gives up
        _engine.RunUntil(() => Answered(waiting), "the cancelled download answered");
        Assert.Equal(202, PlayCode(waiting));
        Assert.All(AudioManager.Instance!.SfxPlayers, p => Assert.False(p.IsPlaying));

        var loud = Play(Serve("long.wav", PeerReply.Ok(TestWav.Constant(30))));
        _engine.RunUntil(() => AudioManager.Instance.SfxPlayers.Any(p => p.IsPlaying), "the long effect played");
        Cancel(music: false, effects: true);
        // The sound lasts 30 seconds and the limit is five frames, so only the cancel can have
        // brought this answer, not the natural end of playback.
        _engine.RunUntil(() => Answered(loud), "the cancelled effect answered", seconds: 5 * TestEngine.FrameSeconds);
        Assert.Equal(0, PlayCode(loud));
    }

    [Fact]
    public void Music_answers_0_as_soon_as_it_starts_and_a_cancel_fades_it_out()
    {
        var id = PlayMusic(Serve("music.wav", PeerReply.Ok(TestWav.Constant(30))));
        // The log line must show the request with its sound address masked as ***.
        Assert.True(_engine.Log.Contains($"msg received json:{{\"method\":\"NativePlayAudio\",\"id\":{id},\"bgmURL\":\"***\"}}"));
        _engine.RunUntil(() => Answered(id), "the music answered");
        Assert.Equal(0, PlayCode(id));
        // The player is kept in a local so that the check after the cancel looks at this same
        // player, whatever CurrentBgmPlayer gives by then.
        var music = AudioManager.Instance!.CurrentBgmPlayer!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);

        Cancel(music: true, effects: false);
        // The fade must be over within 3.1 simulated seconds. The music loops a 30-second sound,
        // so it would not have stopped by itself.
        _engine.RunFor(3.1, speed: TestEngine.Unpaced);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Caching_skips_empty_entries_and_answers_0_only_when_every_sound_is_there()
    {
        var a = Serve("a.wav", PeerReply.Ok(TestWav.Constant(0.1)));
        var b = Serve("b.ogg", PeerReply.Ok(AudioPeer.Fixture("tone.ogg")));
        var ok = Send("NativePlayAudioCache", $",\"urls\":[\"\",\"{a}\",\"{b}\"]");
        _engine.RunUntil(() => Code("NativePlayAudioCache", ok) != null, "the cache answered");
        Assert.Equal(0, Code("NativePlayAudioCache", ok));
        // Two files for three entries: the empty one neither makes a file nor turns the answer
        // into a failure.
        Assert.Equal(2, Directory.GetFiles(CacheFolder).Length);

        var missing = Serve("missing.wav", PeerReply.NotFound());
        // Combines the single url with the urls list. The sound in url is already cached, so the
        // 400 comes from the missing entry alone.
        var failed = Send("NativePlayAudioCache", $",\"url\":\"{a}\",\"urls\":[\"{missing}\"]");
        _engine.RunUntil(() => Code("NativePlayAudioCache", failed) != null, "the failing cache answered");
        Assert.Equal(400, Code("NativePlayAudioCache", failed));
        Assert.Equal(1, Hits(a)); // a cached file is never downloaded again
    }

    /// <summary>
    /// A name with a colon is used as the whole URL. The others are served by the peer, where a
    /// null body means a 404 reply.
    /// </summary>
    public static TheoryData<string, string?> Unplayable => new()
    {
        { "ftp://127.0.0.1/a.wav", null },
        { "javascript:alert(1)", null },
        { "missing.wav", null }, // 404
        { "broken.mp3", "not audio at all" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_sound_that_cannot_be_had_or_decoded_answers_400_and_leaves_no_cache_file(string name, string? body)
    {
        var url = name.Contains(':', StringComparison.Ordinal) ? name
            : Serve(name, body == null ? PeerReply.NotFound() : PeerReply.Text(body));

        // Effects and music are both tried on the same URL, so the second pass also shows that the
        // first left nothing behind that would pass for a cached sound.
        foreach (var play in new Func<string, int>[] { Play, PlayMusic })
        {
            var id = play(url);
            _engine.RunUntil(() => Answered(id), "the unplayable sound answered");
            Assert.Equal(400, PlayCode(id));
            Assert.False(File.Exists(Path.Combine(CacheFolder, MD5Utils.GetMD5(url) + ".mp3"))); // never a cache file that does not play
        }

        if (body != null)
        {
            Assert.Equal(2, Hits(url)); // the broken file was deleted, so the second request fetched it again
        }
    }

    // The page's own origin is not on the network: its sounds are copied from the installed package
    // (again once the package's file changes), and an address the package has no file for, or one
    // that would lead out of it, fails at once instead of waiting for a host that never answers.
    [Fact]
    public void A_sound_on_the_pages_own_origin_plays_from_the_installed_package()
    {
        Main.AppOrigin = "http://appassets/";
        var package = Path.Combine(AppFolders.PersistentDataPath, "webserver");
        Directory.CreateDirectory(Path.Combine(package, "sounds"));
        var installed = Path.Combine(package, "sounds", "tap.wav");
        File.WriteAllBytes(installed, TestWav.Constant(0.2));
        // A playable file sits just above the package folder, where the %2e%2e address below
        // points. A lookup that climbed out of the package would find it and answer 0 instead of
        // 400.
        File.WriteAllBytes(Path.Combine(AppFolders.PersistentDataPath, "outside.wav"), TestWav.Constant(0.2));
        const string url = "http://appassets/sounds/tap.wav";
        var copy = Path.Combine(CacheFolder, MD5Utils.GetMD5(url) + ".mp3");

        var first = Play(url);
        _engine.RunUntil(() => Answered(first), "the packaged sound answered");
        Assert.Equal(0, PlayCode(first));

        var update = TestWav.Constant(0.3, level: 1000);
        File.WriteAllBytes(installed, update);
        // Moved a minute ahead so that the timestamp differs clearly from the first version, even
        // when both writes happen within the clock's resolution.
        File.SetLastWriteTimeUtc(installed, DateTime.UtcNow.AddMinutes(1));
        var second = Play(url);
        _engine.RunUntil(() => Answered(second), "the changed packaged sound answered");
        Assert.Equal(0, PlayCode(second));
        // Code 0 alone would also come from playing the old copy, so the cached bytes are compared
        // with the new ones.
        Assert.Equal(update, File.ReadAllBytes(copy));

        foreach (var missing in new[] { "http://appassets/sounds/none.wav", "http://appassets/%2e%2e/outside.wav", "http://appassets/sounds/.tap.wav" })
        {
            var id = Play(missing);
            _engine.RunUntil(() => Answered(id), "at once: " + missing, seconds: 1);
            Assert.Equal(400, PlayCode(id));
        }
    }

    [Theory]
    [InlineData("NativePlayAudio")]
    [InlineData("NativePlayAudioCache")]
    [InlineData("NativePlayAudioCancel")]
    public void The_page_is_told_each_audio_method_is_supported(string method)
    {
        var id = Send("NativeIsSupport", $",\"methodName\":\"{method}\"");

        Assert.Contains($"window.NativeIsSupport{id}(\"{{\\\"isSupport\\\":true}}\")", _bridge.Plugin.Scripts);
    }

    [Fact]
    public void A_cancel_before_any_play_answers_0()
    {
        // States the precondition: no audio manager exists yet, so the first cancel has to answer
        // 0 with nothing to stop.
        Assert.Null(AudioManager.Instance);
        Assert.Equal(0, Code("NativePlayAudioCancel", Cancel(music: true, effects: true)));
        Assert.Equal(0, Code("NativePlayAudioCancel", Cancel(music: false, effects: false)));
    }

    /// <summary>
    /// Passes each engine frame on to PlayerMainLoop, which the tests have to drive themselves
    /// through this component.
    /// </summary>
    private sealed class FrameLoop : Component
    {
        protected override void Update() => PlayerMainLoop.Update();
    }
}
