/*
 * Sends speech requests through the bridge to a local speech service and checks the page's answer,
 * the mixed audio and the uploaded wave file. A test usually arms a fault for the next session,
 * calls Speak, steps engine frames until a script carrying the request's id appears, then compares
 * the result with what the session recorded as sent. The handler's source, the synthesizer
 * instance and the service address are static, so the constructor sets them up and Dispose clears
 * them for the next test. The fault or token has to be in place before Speak, because the request
 * starts there.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Assets.Scripts.MessageHandler.TTS;
using Assets.Scripts.TTS;
using DevCloud;
using DevCloud.Faults;
using DevCloud.Speech;
using Engine.Audio;
using Engine.Scene;
using TestSupport;
using TestSupport.Cloud;
using VornLib;

namespace Assets.Tests.Scripts.MessageHandler.TTS;

public sealed partial class NativeTalkTtsTests : IClassFixture<TestCloud>, IDisposable
{
    private const string MouthEvent = "if(window.NativeMouthType)window.NativeMouthType(";

    private static readonly HttpClient Http = new();
    private readonly TestCloud _cloud;
    private readonly TestEngine _engine = new();
    private readonly BridgeHarness _bridge;
    private readonly List<float> _heard = new();
    private int _nextId;

    public NativeTalkTtsTests(TestCloud cloud)
    {
        _cloud = cloud;
        // The cloud is shared by the tests of this class while the rest is built anew for each
        // one, so faults and sessions left by an earlier test are cleared first.
        cloud.Reset();
        Loom.Install();
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        _bridge = new BridgeHarness(_engine);
        _engine.Heard += _heard.AddRange;
        CloudUploads.Use(cloud);
        TtsEndpoint.ServiceUrl = "ws://" + cloud.Host.BaseAddress.Authority;
        // Goes last because it is itself a bridge message and needs _bridge. It uses up id 1, so
        // the first speech of a test has id 2.
        SetConfig(DevCloudOptions.DefaultTtsToken);
    }

    public void Dispose()
    {
        // A test may end while a speech is still running; a source left here would make the
        // handler answer the next test's request as busy.
        NativeTalkTtsHandler.source = null;
        SpeechSynthesizerSystem3.instance.Dispose();
        CloudUploads.Forget();
        TtsEndpoint.ServiceUrl = null;
        _engine.Dispose();
    }

    private TtsSession LastSession => _cloud.Host.TextToSpeech.Sessions.Last();

    /// <summary>
    /// The fields are appended straight after the id, so they must begin with a comma, or be empty.
    /// Nothing is escaped: a quote or backslash in a value would break the JSON.
    /// </summary>
    private int Send(string method, string fields)
    {
        var id = ++_nextId;
        _bridge.Send(_engine, $"{{\"method\":\"{method}\",\"id\":{id}{fields}}}");
        return id;
    }

    private void SetConfig(string token) =>
        Send("NativeSetConfig", $",\"tts\":{{\"appid\":\"app-1\",\"Authorization\":\"{token}\"}}");

    /// <summary>
    /// The flag is spelled out because C# would print a bool as True, which is not JSON.
    /// </summary>
    private int Speak(string text, bool mouth) =>
        Send("NativeTalkTts", $",\"text\":\"{text}\",\"isOpenMouthType\":{(mouth ? "true" : "false")},\"voiceType\":\"BV001\",\"speedRatio\":1.0,\"pitchRatio\":1.0");

    /// <summary>The answer's code and address, or null while there is none.</summary>
    private (int Code, string Url)? Answer(int id)
    {
        // The opening parenthesis after the id keeps request 1 from matching the script of request
        // 12.
        var script = _bridge.Plugin.Scripts.LastOrDefault(s => s.StartsWith($"window.NativeTalkTts{id}(", StringComparison.Ordinal));
        if (script == null)
        {
            return null;
        }

        var match = AnswerText().Match(script);
        return (int.Parse(match.Groups[1].Value), match.Groups[2].Value);
    }

    /// <summary>
    /// The answer is JSON inside a JavaScript string, so each of its quotes has a backslash before
    /// it. The address group stops at the next backslash, and an empty address gives an empty group
    /// rather than no match.
    /// </summary>
    [GeneratedRegex("""\\"code\\":(\d+),\\"url\\":\\"([^\\]*)\\""")]
    private static partial Regex AnswerText();

    private (int Code, string Url) RunUntilAnswered(int id)
    {
        _engine.RunUntil(() => Answer(id) != null, $"request {id} was answered", 100);
        return Answer(id)!.Value;
    }

    // Frames without pulling audio until the service has sent everything and the upload has
    // started: the whole speech is then cached and plays without an underrun. The service's pace
    // is the machine's, so the bound is in real time.
    private void ReceiveAll() =>
        Assert.True(Polling.Until(() => _engine.Log.Contains("服务器发送完了."), () => _engine.StepSeconds(TestEngine.FrameSeconds), seconds: 20), "the last frame never arrived");

    /// <summary>
    /// The release event starts with the same text, so it is counted too.
    /// </summary>
    private int MouthEvents() => _bridge.Plugin.Scripts.Count(s => s.StartsWith(MouthEvent, StringComparison.Ordinal));

    // Off the main thread's context, which only frames drain.
    private byte[] Download(string url) => Task.Run(() => Http.GetByteArrayAsync(url)).GetAwaiter().GetResult();

    /// <summary>The whole samples of a byte stream: a last odd byte is no sample.</summary>
    private static byte[] Whole(byte[] pcm) => pcm[..(pcm.Length & ~1)];

    /// <summary>
    /// Checks the 44-byte header against the data behind it. For 1000 bytes of PCM the file has
    /// 1044 bytes, the size at offset 4 is 1036 (the file less its first 8 bytes) and the size at
    /// offset 40 is 1000. The stream's raw bytes may be passed in, as an odd last byte is cut off
    /// first.
    /// </summary>
    private static void AssertWave(byte[] wav, byte[] pcm)
    {
        pcm = Whole(pcm);
        Assert.Equal(44 + pcm.Length, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(pcm.Length + 36, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(24000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(pcm.Length, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.True(pcm.AsSpan().SequenceEqual(wav.AsSpan(44)), "the file's samples differ from the streamed ones");
    }

    // What the mixer makes of the PCM played as an ordinary clip from memory, pulled in the same frames.
    private float[] Reference(byte[] pcm, int length)
    {
        var samples = new float[pcm.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // The divisor has to equal the one in Pcm16Decoder, or the two mixes would differ by a
            // constant factor.
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(2 * i)) / 32767f;
        }

        var player = new SceneObject("reference").AddComponent<AudioSource>();
        player.Clip = new AudioClip("reference", 1, 24000, samples);
        player.Play();
        var mixed = new List<float>();
        // The last pull may go past the wanted length, so the result is cut to it afterwards.
        while (mixed.Count < length)
        {
            mixed.AddRange(_engine.Audio.Pull(AudioMixer.SampleRate / 30));
        }

        // Takes the reference player out of the scene so that it cannot sound in a later pull.
        player.Owner.Destroy();
        return [.. mixed.Take(length)];
    }

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.OddFrames)] // a sample split across two frames stays one sample
    public void A_sentence_plays_in_full_with_mouth_events_and_answers_200_with_the_uploaded_wave(Fault script)
    {
        _cloud.Host.Faults.Next(TextToSpeechService.ServiceName, script);
        var id = Speak("Hello from the speech service.", mouth: true);
        ReceiveAll();
        var (code, url) = RunUntilAnswered(id);

        var session = LastSession;
        var pcm = Whole(session.SentAudio);
        Assert.Equal(script, session.Fault);
        // At 24,000 samples of two bytes a second, this asks for more than half a second of
        // speech, enough for the mouth events counted below.
        Assert.True(pcm.Length > 24000, $"only {pcm.Length} bytes of speech");
        Assert.Equal((200, true), (code, url.Length > 0));
        Assert.Contains("\"text\":\"Hello from the speech service.\"", session.Request, StringComparison.Ordinal);
        Assert.Contains("\"appid\":\"app-1\"", session.Request, StringComparison.Ordinal);

        // Every sample the mixer got is the PCM sent, in order (the last 10 ms are left out: the
        // rate converter still holds them when the source stops).
        var played = (pcm.Length / 2 * 4) - 960;
        // One 24 kHz sample becomes four mixed values: 30,000 bytes are 15,000 samples and 60,000
        // values, less 960 leaves 59,040. The comparison starts at the first value heard, so a gap
        // or a lost sample shifts all that follows and shows up in the worst difference. The copy
        // is taken before Reference pulls from the same mixer.
        var heard = _heard.Take(played).ToArray();
        var expected = Reference(pcm, played);
        Assert.Equal(expected.Length, heard.Length);
        var worst = expected.Zip(heard, (a, b) => Math.Abs(a - b)).Max();
        Assert.True(worst < 1e-5f, $"the mix differs by up to {worst}");

        // Mouth events while it played, the released mouth last, then the answer.
        var scripts = _bridge.Plugin.Scripts.ToList();
        var answer = scripts.FindIndex(s => s.StartsWith($"window.NativeTalkTts{id}(", StringComparison.Ordinal));
        Assert.True(MouthEvents() >= 5, $"{MouthEvents()} mouth events");
        Assert.Equal(NativeTalkTtsHandler.MouthReleased, scripts[answer - 1]);

        // The upload started at the last frame, before playback ran out.
        var log = _engine.Log.Messages.ToList();
        // FindIndex gives -1 for a missing line. ReceiveAll has already seen the first message, so
        // a missing second one fails the comparison instead of passing it.
        Assert.True(log.FindIndex(m => m == "服务器发送完了.") < log.FindIndex(m => m == "播放完了."));
        AssertWave(Download(url), pcm);

        // With mouth events the speech plays through the synthesizer's lip-sync object, which
        // outlives the request, and no separate source is made.
        Assert.False(SpeechSynthesizerSystem3.instance.lipSyncObject!.IsDestroyed);
        Assert.Null(SceneGraph.Find("TTSAudioSource"));
    }

    [Fact]
    public void Without_mouth_weights_a_source_of_its_own_plays_and_is_destroyed_and_only_the_release_event_is_sent()
    {
        var id = Speak("Short one.", mouth: false);
        // The source exists just while the speech plays, so it is looked for in every frame until
        // the answer and the sighting is kept.
        var seen = false;
        _engine.RunUntil(
            () =>
            {
                seen |= SceneGraph.Find("TTSAudioSource") != null;
                return Answer(id) != null;
            },
            "the speech was answered",
            100);

        var (code, url) = Answer(id)!.Value;
        Assert.Equal(200, code);
        Assert.True(seen);
        Assert.Null(SceneGraph.Find("TTSAudioSource"));
        Assert.Null(SpeechSynthesizerSystem3.instance.lipSyncObject);
        Assert.Equal([NativeTalkTtsHandler.MouthReleased], _bridge.Plugin.Scripts.Where(s => s.StartsWith(MouthEvent, StringComparison.Ordinal)));
        AssertWave(Download(url), LastSession.SentAudio);
    }

    // Streams that end with their last frame, however they get there, play and upload all of it.
    [Theory]
    [InlineData(Fault.Acknowledgements)]
    [InlineData(Fault.HeaderExtensions)]
    [InlineData(Fault.FirstSequenceZero)]
    [InlineData(Fault.SingleFrame)]
    [InlineData(Fault.SlowDelivery)]
    public void Scripted_streams_that_end_with_their_last_frame_answer_200_with_all_of_the_audio(Fault script)
    {
        // The fault applies to the next session of the service. Frames are not held back with
        // ReceiveAll here, so playback may run while audio still arrives; the uploaded file is
        // compared and the mix is not.
        _cloud.Host.Faults.Next(TextToSpeechService.ServiceName, script);

        var (code, url) = RunUntilAnswered(Speak("One two three.", mouth: true));

        Assert.Equal(script, LastSession.Fault);
        Assert.Equal(200, code);
        AssertWave(Download(url), LastSession.SentAudio);
    }

    // A message of the service that ends the stream early ends it as a last frame does: what
    // arrived until then is uploaded, and the next request is served.
    [Theory]
    [InlineData(Fault.ErrorAfterAudio)]
    [InlineData(Fault.FrontendAfterAudio)]
    [InlineData(Fault.UnknownAfterAudio)]
    [InlineData(Fault.ShortFrame)]
    public void Streams_cut_short_by_the_service_answer_200_with_the_audio_that_arrived(Fault script)
    {
        _cloud.Host.Faults.Next(TextToSpeechService.ServiceName, script);

        var (code, url) = RunUntilAnswered(Speak("This one is cut short.", mouth: true));

        Assert.Equal(script, LastSession.Fault);
        Assert.True(LastSession.SentAudio.Length > 0);
        Assert.Equal(200, code);
        AssertWave(Download(url), LastSession.SentAudio);
        // The failure is logged although the page is told 200: the audio that did arrive counts as
        // a result.
        Assert.True(_engine.Log.Contains("NativeTalkTts 语音合成失败: TTS Error:"));
        Assert.Null(NativeTalkTtsHandler.source);
        // No fault is armed now, so this fails if the broken stream left the handler busy.
        Assert.Equal(200, RunUntilAnswered(Speak("And this one is whole.", mouth: true)).Code);
    }

    // A stream that brings no audio, or whose connection fails or falls silent, uploads nothing and
    // answers 201 once playback has stopped; the busy mark is freed and the next request is served.
    [Theory]
    [InlineData(Fault.EarlyClose)]
    [InlineData(Fault.GzipError)]
    [InlineData(Fault.UnknownMessageType)]
    [InlineData(Fault.FrontendMessage)]
    [InlineData(Fault.NeverAnswer)]
    [InlineData(Fault.None)] // with a refused handshake (bad token)
    public void Streams_that_fail_answer_201_upload_nothing_and_leave_the_next_request_served(Fault script)
    {
        // Fault.None stands for the refused handshake: the service behaves normally and the token
        // is what is wrong.
        if (script == Fault.None)
        {
            SetConfig("wrong-token");
        }
        else
        {
            _cloud.Host.Faults.Next(TextToSpeechService.ServiceName, script);
        }

        Assert.Equal((201, ""), RunUntilAnswered(Speak("This one fails.", mouth: true)));

        Assert.False(_engine.Log.Contains("NativeTalkTts ossURL"));
        Assert.False(SpeechSynthesizerSystem3.instance.GetSpearkSource().IsPlaying);
        Assert.Null(NativeTalkTtsHandler.source);
        // Needed after the bad-token row; for the others it sets the same token again.
        SetConfig(DevCloudOptions.DefaultTtsToken);
        Assert.Equal(200, RunUntilAnswered(Speak("And this one works.", mouth: true)).Code);
    }

    [Fact]
    public void A_service_that_accepts_and_never_answers_ends_with_201_within_its_deadline()
    {
        using var silent = new TestSupport.WebSockets.SilentPeer();
        TtsEndpoint.ServiceUrl = silent.Url();
        var id = Speak("Anybody there?", mouth: false);
        // The wait is measured on the engine's real-time clock from just after the request, and
        // may miss SilenceSeconds by one second either way. Exactly one accepted connection shows
        // that the handler does not try again in that time.
        var start = _engine.Clock.RealSeconds;

        Assert.Equal((201, ""), RunUntilAnswered(id));

        Assert.Equal(1, silent.Accepted);
        Assert.InRange(_engine.Clock.RealSeconds - start, VolcEngineTTS.SilenceSeconds - 1, VolcEngineTTS.SilenceSeconds + 1);
        Assert.Null(NativeTalkTtsHandler.source);
        TtsEndpoint.ServiceUrl = "ws://" + _cloud.Host.BaseAddress.Authority;
        Assert.Equal(200, RunUntilAnswered(Speak("After the silence.", mouth: false)).Code);
    }

    [Fact]
    public void A_gzip_error_is_read_decompressed_and_a_refused_connection_fails_too()
    {
        _cloud.Host.Faults.Next(TextToSpeechService.ServiceName, Fault.GzipError);
        RunUntilAnswered(Speak("x", mouth: false));
        Assert.True(_engine.Log.Contains("               Error message: quota exceeded (compressed)"));

        // Nothing normally listens on port 1 of the local machine, so the connection is refused at
        // once and the silence deadline plays no part.
        TtsEndpoint.ServiceUrl = "ws://127.0.0.1:1";
        Assert.Equal(201, RunUntilAnswered(Speak("nobody listens", mouth: false)).Code);
        Assert.True(_engine.Log.Contains("TTS连接失败"));
    }

    [Fact]
    public void Cancel_mid_stream_stops_playback_and_answers_204_and_a_request_meanwhile_answers_203()
    {
        // Slow delivery keeps the stream open long enough for a second request and a cancel to
        // arrive in the middle of it.
        _cloud.Host.Faults.Next(TextToSpeechService.ServiceName, Fault.SlowDelivery);
        var id = Speak("A long sentence that is delivered slowly, one piece at a time.", mouth: true);
        var speaker = SpeechSynthesizerSystem3.instance.GetSpearkSource();
        _engine.RunUntil(() => speaker.IsPlaying, "the slow speech played", 20);
        var busy = Speak("Me too.", mouth: true);
        // The busy answer is there as soon as Send returns. The source must still be set after it,
        // since turning the second request away may not free the mark of the first.
        Assert.Equal((203, ""), Answer(busy));
        Assert.NotNull(NativeTalkTtsHandler.source);

        Send("NativeTalkTtsCancel", string.Empty);
        // The cancel has an id of its own, but 204 goes to the speech request it ended.
        Assert.Equal((204, ""), RunUntilAnswered(id));
        Assert.False(speaker.IsPlaying);
        Assert.Contains(NativeTalkTtsHandler.MouthReleased, _bridge.Plugin.Scripts);
        Assert.Equal(200, RunUntilAnswered(Speak("After the cancel.", mouth: true)).Code);
    }

    [Theory]
    [InlineData("NativeTalkTts")]
    [InlineData("NativeTalkTtsCancel")]
    [InlineData("NativeSetConfig")]
    public void The_page_is_told_the_speech_methods_are_supported(string method)
    {
        var id = Send("NativeIsSupport", $",\"methodName\":\"{method}\"");

        Assert.Contains($"window.NativeIsSupport{id}(\"{{\\\"isSupport\\\":true}}\")", _bridge.Plugin.Scripts);
    }

    /// <summary>
    /// Runs the player's main loop once per engine frame, so stepping the engine in a test also
    /// moves that loop forward.
    /// </summary>
    private sealed class FrameLoop : Component
    {
        protected override void Update() => PlayerMainLoop.Update();
    }
}
