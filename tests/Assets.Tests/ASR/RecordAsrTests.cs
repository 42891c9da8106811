/*
 * Tests speech recognition from the microphone end to end: requests go in as page messages, frames
 * are stepped, and the answer, the partial texts, the service's sessions and the uploaded
 * recording are compared. The constructor resets the shared cloud and makes a configured
 * SpeechRun; a test then starts a recognition, runs frames until it is answered under the
 * request's id, and reads the answer through Fields. Scripted service faults have to be queued
 * before the request they are meant for. Answer codes tell the outcomes apart: 200 recognised, 202
 * not recognised, 204 cancelled or busy, 205 permission refused.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Assets.Scripts.ASR;
using Assets.Scripts.MessageHandler.ASR;
using DevCloud;
using DevCloud.Faults;
using DevCloud.Speech;
using Engine.Audio;
using Engine.Permissions;
using Ostrel;
using TestSupport.Cloud;

namespace Assets.Tests.ASR;

public sealed class RecordAsrTests : IClassFixture<TestCloud>, IDisposable
{
    private const string Method = "NativeRecordAsrCreate";

    private readonly TestCloud _cloud;
    /// <summary>
    /// Not readonly because tests that need another microphone or permission answer dispose this
    /// run and put a new one here; Dispose then ends whichever run is current.
    /// </summary>
    private SpeechRun _run;

    public RecordAsrTests(TestCloud cloud)
    {
        // xUnit makes a new instance of the class per test but shares the fixture, so without this
        // reset the tests that expect a single session, or none, would depend on what ran before
        // them.
        _cloud = cloud.Reset();
        _run = new SpeechRun(cloud);
        _run.SetConfig();
    }

    public void Dispose() => _run.Dispose();

    private IReadOnlyCollection<AsrSession> Sessions => _cloud.Host.SpeechRecognition.Sessions;

    /// <summary>
    /// A missing property throws, while a JSON null for url or text comes back as null, which
    /// differs from the empty string that unsuccessful answers carry.
    /// </summary>
    private static (int Code, string? Url, string? Text) Fields(JsonElement answer) =>
        (answer.GetProperty("code").GetInt32(), answer.GetProperty("url").GetString(), answer.GetProperty("text").GetString());

    // The uploaded file is every frame the app recorded, and the service got those frames in order.
    private void AssertUploaded(string url, AsrSession session)
    {
        var data = SpeechRun.WaveData(SpeechRun.Download(url));
        var received = session.ReceivedAudio;
        // 320 bytes are 160 samples of 16 bits, or 10 ms at 16 kHz, so the recording must consist
        // of whole frames. The next check asks for at least 30 of them, 0.3 s.
        Assert.Equal(0, data.Length % 320);
        Assert.True(received.Length >= 320 * 30, $"the service got only {received.Length} bytes");
        // Only a prefix is compared, because the recording may hold frames that had not reached
        // the service when the recognition ended.
        Assert.True(data.Length >= received.Length && data.AsSpan(0, received.Length).SequenceEqual(received), "the upload does not start with the audio the service received");
    }

    [Fact]
    public void Speech_then_silence_gives_the_partials_then_the_final_text_and_the_uploaded_recording()
    {
        var id = _run.Recognise();
        var (code, url, text) = Fields(_run.RunUntilAnswered(Method, id));

        Assert.Equal((200, SpeechRecognitionService.Sentence), (code, text));
        var session = Assert.Single(Sessions);
        Assert.Equal((RecognitionSignature.Verdict.Accepted, Fault.None), (session.Verdict, session.Fault));

        // The partial texts are growing prefixes of the sentence, each with the request's id.
        var partials = _run.Partials();
        Assert.True(partials.Count >= 2, $"{partials.Count} partial texts");
        Assert.All(partials, p => Assert.Equal(id, p.Id));
        Assert.All(partials, p => Assert.StartsWith(p.Text, SpeechRecognitionService.Sentence, StringComparison.Ordinal));
        // Comparing the lengths with their sorted copy proves that the texts arrived without
        // shrinking; two partials of equal length would pass.
        Assert.Equal(partials.Select(p => p.Text.Length).Order(), partials.Select(p => p.Text.Length));

        // It ended with the service's final result after the lead-in, the speech and the silence
        // time (plus the frames the answer took to come back), well before the 6 s silence timer
        // after the last partial text would have.
        var seconds = session.ReceivedAudio.Length / 32000.0;
        Assert.InRange(seconds, SpeechRun.LeadIn + SpeechRun.Speech + 0.5 - 0.1, SpeechRun.LeadIn + SpeechRun.Speech + 2.5);
        AssertUploaded(url!, session);

        // The recording includes the quiet lead-in before the speech, sample for sample.
        var pattern = SpeechRun.Pattern();
        var data = SpeechRun.WaveData(SpeechRun.Download(url!));
        // Covers the whole lead-in plus 3200 samples, the first 0.2 s of speech. Samples are 2
        // bytes wide, hence the offset 2 * i, and a difference of 1 is allowed for rounding.
        var mismatches = Enumerable.Range(0, (int)(SpeechRun.LeadIn * 16000) + 3200)
            .Count(i => Math.Abs(BitConverter.ToInt16(data, 2 * i) - pattern[i]) > 1);
        Assert.Equal(0, mismatches);

        Assert.False(Mic.Instance.IsRecording);
        Assert.Null(NativeRecordAsrCreateHandler.source);
        Assert.True(_run.Engine.Log.Contains("ASR 最终结果返回: " + SpeechRecognitionService.Sentence));
    }

    public static TheoryData<Fault, float, int, string?> Scripts => new()
    {
        // the service's script, maxDuration, the code, the text (null: none)
        { Fault.FinalOnly, 60, 200, SpeechRecognitionService.Sentence },
        { Fault.PartialsThenSilence, 60, 200, SpeechRecognitionService.Sentence[..6] }, // the silence timer ends it with the last partial text
        { Fault.ErrorCode, 60, 202, null },
        { Fault.EarlyClose, 60, 202, null }, // closed before any result: not recognised at once
        { Fault.NeverAnswer, 2, 202, null }, // the maximum duration ends it
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Each_scripted_answer_ends_with_its_code_and_the_next_recognition_works(Fault script, float maxDuration, int expected, string? text)
    {
        _cloud.Host.Faults.Next(SpeechRecognitionService.ServiceName, script);

        var id = _run.Recognise(maxDuration: maxDuration, realTimeGet: 0);
        // 400 frames at 30 a second are about 13 s: enough for the 6 s silence timer and the 2 s
        // maximum, but far short of 60 s, so the rows with 60 cannot pass by running into their
        // maximum duration.
        var (code, url, said) = Fields(_run.RunUntilAnswered(Method, id, maxFrames: 400));

        // Shows that the queued script was really played to this recognition, so the expected code
        // is not reached by some other route.
        Assert.Equal(script, Sessions.Last().Fault);
        Assert.Equal(expected, code);
        Assert.Empty(_run.Partials()); // realTimeGet 0 sends none
        if (text != null)
        {
            Assert.Equal(text, said);
            AssertUploaded(url!, Sessions.Last());
        }
        else
        {
            Assert.Equal(("", ""), (url, said));
        }

        Assert.False(Mic.Instance.IsRecording);
        // A second request on the same run shows that the ending, whichever it was, left the
        // recogniser and the microphone free to start again.
        _cloud.Host.Faults.Next(SpeechRecognitionService.ServiceName, Fault.FinalOnly);
        Assert.Equal(200, Fields(_run.RunUntilAnswered(Method, _run.Recognise(realTimeGet: 0))).Code);
    }

    [Theory]
    [InlineData(DevCloudOptions.DefaultAsrAppId, DevCloudOptions.DefaultAsrSecretId, "wrong-key", true)]
    [InlineData(DevCloudOptions.DefaultAsrAppId, "another-id", DevCloudOptions.DefaultAsrSecretKey, true)]
    [InlineData("1300000001", DevCloudOptions.DefaultAsrSecretId, DevCloudOptions.DefaultAsrSecretKey, true)]
    [InlineData("13000&x=1", DevCloudOptions.DefaultAsrSecretId, DevCloudOptions.DefaultAsrSecretKey, false)] // refused before connecting
    [InlineData(DevCloudOptions.DefaultAsrAppId, "id?x", DevCloudOptions.DefaultAsrSecretKey, false)]
    [InlineData("", "", "", false)] // never set
    public void Credentials_the_service_refuses_or_that_cannot_stand_in_the_address_are_not_recognised(string appId, string secretId, string secretKey, bool reachesService)
    {
        _run.SetConfig(appId, secretId, secretKey);
        Assert.Equal((202, "", ""), Fields(_run.RunUntilAnswered(Method, _run.Recognise(), maxFrames: 100)));

        if (reachesService)
        {
            // A wrong key, an unknown secret id and an unknown app id all get the same verdict,
            // and the session is still listed although it was refused.
            Assert.Equal(RecognitionSignature.Verdict.BadSignature, Assert.Single(Sessions).Verdict);
        }
        else
        {
            Assert.True(_run.Engine.Log.Contains("ASR参数错误: appid 和 secretid 只能含字母、数字、\"_\" 和 \"-\"."));
            Assert.Empty(Sessions);
        }

        Assert.False(Mic.Instance.IsRecording);
        // Neither the signature nor the secret key may show up in the log. Every string contains
        // the empty one, so a key of length zero is replaced by a NUL character to keep the check
        // from failing on any message.
        Assert.DoesNotContain(_run.Engine.Log.Messages, m => m.Contains("signature=", StringComparison.Ordinal) || m.Contains(secretKey.Length > 0 ? secretKey : "\u0000", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1e9f, 1e9f, 600_000)]
    [InlineData(-5f, -5f, 0)]
    public void The_page_s_times_are_kept_within_0_and_600_s(float maxDuration, float vadTime, int silenceMs)
    {
        var id = _run.Recognise(maxDuration: maxDuration, vadTime: vadTime);
        _run.Frames(3);

        // The log shows the silence time after clamping and conversion to milliseconds: 1e9 s
        // becomes 600 s, written as 600000, and -5 s becomes 0.
        Assert.True(_run.Engine.Log.Contains($"初始化参数{{\"engine_model_type\":\"16k_zh\",\"voice_format\":1,\"needvad\":1,\"vad_silence_time\":{silenceMs}}}"));
        if (maxDuration < 0)
        {
            Assert.Equal(202, Fields(_run.Answer(Method, id)!.Value).Code); // no time at all: the first timer pass ends it
        }
        else
        {
            Assert.Null(_run.Answer(Method, id));
            // With its times cut to 600 s this recognition would outlast the test, so it is
            // cancelled, and the 204 must come within 5 frames.
            _run.Send("NativeRecordAsrCancel");
            Assert.Equal(204, Fields(_run.RunUntilAnswered(Method, id, maxFrames: 5)).Code);
        }

        // A connection still on its way reaches the service within this test, not the next one's.
        Thread.Sleep(300);
    }

    [Fact]
    public void A_request_while_one_runs_answers_204_with_null_fields_and_the_running_one_goes_on()
    {
        var id = _run.Recognise();
        _run.Frames(10);
        var busy = _run.Recognise();

        var answer = _run.Answer(Method, busy)!.Value;
        // The kinds are checked directly because a busy request answers with JSON nulls, unlike a
        // cancelled one, whose url and text are strings.
        Assert.Equal((204, JsonValueKind.Null, JsonValueKind.Null), (answer.GetProperty("code").GetInt32(), answer.GetProperty("url").ValueKind, answer.GetProperty("text").ValueKind));
        Assert.True(_run.Engine.Log.Contains("NativeRecordAsrCreate 还在录音状态，不能再次进行录音."));
        // The pattern matches any tuple and serves to drop the url, which differs from run to run;
        // the default branch is there to complete the expression.
        Assert.Equal((200, SpeechRecognitionService.Sentence), Fields(_run.RunUntilAnswered(Method, id)) is var (c, _, t) ? (c, t) : default);
    }

    [Fact]
    public void Cancel_mid_way_stops_the_microphone_and_the_socket_and_answers_204()
    {
        var id = _run.Recognise(maxDuration: 60);
        _run.Frames(20);
        Assert.True(Mic.Instance.IsRecording);

        _run.Send("NativeRecordAsrCancel");

        Assert.False(Mic.Instance.IsRecording);
        Assert.Equal((204, "", ""), Fields(_run.RunUntilAnswered(Method, id, maxFrames: 5)));
        // Frames move the app's clock while the sleep gives the service real time, so audio sent
        // after the cancel would have arrived before the count below.
        _run.Frames(30);
        Thread.Sleep(300);

        // Nothing is sent after the cancel: the service has at most the 10 ms frames of the 20
        // frames of audio recorded before it (frames already on their way may still have arrived).
        var recorded = (int)(20 * (AudioMixer.SampleRate / 30) * 16000L / AudioMixer.SampleRate / 160);
        Assert.InRange(Sessions.Last().Frames, 1, recorded);
        Assert.Equal(200, Fields(_run.RunUntilAnswered(Method, _run.Recognise())).Code);
    }

    [Fact]
    public void Cancel_during_the_upload_lets_it_finish_and_answers_204_with_the_address_and_text()
    {
        _cloud.Host.Faults.Next(SpeechRecognitionService.ServiceName, Fault.FinalOnly);
        var id = _run.Recognise(realTimeGet: 0);
        // Stops at the frame that logs the final text, since running on would let the upload
        // finish and leave nothing to cancel. The limit of 300 frames is 10 s.
        for (var i = 0; i < 300 && !_run.Engine.Log.Contains("ASR 最终结果返回: " + SpeechRecognitionService.Sentence); i++)
        {
            _run.Frame();
        }

        Assert.Null(_run.Answer(Method, id)); // the upload has only begun
        _run.Send("NativeRecordAsrCancel");
        var (code, url, text) = Fields(_run.RunUntilAnswered(Method, id));

        Assert.Equal((204, SpeechRecognitionService.Sentence), (code, text));
        AssertUploaded(url!, Sessions.Last());
    }

    [Fact]
    public void Nothing_of_a_cancelled_recognition_reaches_the_next_one()
    {
        _cloud.Host.Faults.Next(SpeechRecognitionService.ServiceName, Fault.PartialsThenSilence);
        var first = _run.Recognise(maxDuration: 2, realTimeGet: 1);
        // Waits for a partial text because the silence timer counts from the last one; cancelling
        // earlier would leave that timer untested.
        while (_run.Partials().Count == 0)
        {
            _run.Frame();
        }

        _run.Send("NativeRecordAsrCancel"); // its silence timer and maximum duration are running
        Assert.Equal(204, Fields(_run.RunUntilAnswered(Method, first, maxFrames: 5)).Code);
        // Partials up to here belong to the first request; those after this count must carry the
        // second id.
        var heard = _run.Partials().Count;
        var second = _run.Recognise(maxDuration: 60, realTimeGet: 1);
        var (code, _, text) = Fields(_run.RunUntilAnswered(Method, second));

        // The second ends by its own final result, and the first one's 2 s and 6 s timers, had they
        // survived the cancel, would have fired by the end of the frames that follow.
        Assert.Equal((200, SpeechRecognitionService.Sentence), (code, text));
        _run.Frames(180);
        Assert.All(_run.Partials().Skip(heard), p => Assert.Equal(second, p.Id));
        // Each request must be answered exactly once. The bracket after the id keeps an id such as
        // 1 from also matching 12.
        Assert.Single(_run.Bridge.Plugin.Scripts, s => s.Contains($"window.{Method}{first}(", StringComparison.Ordinal));
        Assert.Single(_run.Bridge.Plugin.Scripts, s => s.Contains($"window.{Method}{second}(", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recognition_keeps_the_values_it_started_with()
    {
        _cloud.Host.Faults.Next(SpeechRecognitionService.ServiceName, Fault.PartialsThenSilence);
        var id = _run.Recognise(maxDuration: 60, realTimeGet: 1);
        _run.Frames(10);
        _run.SetConfig(secretKey: "changed", delayTime: 0); // a zero silence time would end it at the first partial

        while (_run.Partials().Count < 2)
        {
            _run.Frame();
        }

        _run.Frames(90); // 3 s: still inside the 6 s it started with
        Assert.Null(_run.Answer(Method, id));
        // The script sends no final result, so the original 6 s silence time ends it with the last
        // partial text, which counts as recognised.
        Assert.Equal(200, Fields(_run.RunUntilAnswered(Method, id)).Code);
        Assert.Equal(DevCloud.Speech.RecognitionSignature.Verdict.Accepted, Sessions.Last().Verdict);
    }

    [Fact]
    public void A_refused_permission_answers_205_without_recording()
    {
        _run.Dispose();
        // The permission answer is given when the run is built, so the constructor's run is
        // disposed first and the new one configured again.
        _run = new SpeechRun(_cloud, permissions: new Dictionary<string, PermissionAnswer> { [RuntimePermissions.Microphone] = PermissionAnswer.Denied });
        _run.SetConfig();
        Assert.Equal((205, "", ""), Fields(_run.RunUntilAnswered(Method, _run.Recognise(), maxFrames: 30)));
        Assert.Empty(Sessions);
        Assert.Null(NativeRecordAsrCreateHandler.source);
    }

    [Fact]
    public void A_microphone_that_does_not_start_is_not_recognised()
    {
        _run.Dispose();
        _run = new SpeechRun(_cloud, Engine.Audio.MicrophoneInput.StartFails);
        _run.SetConfig();

        Assert.Equal((202, "", ""), Fields(_run.RunUntilAnswered(Method, _run.Recognise(), maxFrames: 30)));
        // The recogniser must let go of the failed recognition, or it would still look busy to a
        // later request.
        Assert.Null(SpeechRecognizerSystem4.instance.current);
    }

    // A sample request of the built-in page, as the JSON fields it sends after the method and id.
    private static string PageSample(string method)
    {
        // The sample must stand on the one line that names the method; Single throws if no line or
        // several match.
        var line = File.ReadAllLines(Path.Combine(TestSupport.RepositoryFolders.WebSite, "methods.js"))
            .Single(l => l.Contains($"name: '{method}'", StringComparison.Ordinal));
        var start = line.IndexOf("request: {", StringComparison.Ordinal) + "request: ".Length;
        var end = start;
        // Walks to just past the brace that closes the request. Depth is 0 before the first
        // character, so end == start lets the loop begin; for { a: { b: 1 } } the depth goes 1, 2,
        // 1, 0.
        for (var depth = 0; end == start || depth > 0; end++)
        {
            depth += line[end] switch { '{' => 1, '}' => -1, _ => 0 };
        }

        var literal = line[start..end];
        // Turns the script literal into JSON: { a: 'x', b: 1 } becomes { "a": "x", "b": 1 }. Names
        // are quoted only after a brace or comma, which leaves a colon inside an address alone.
        var json = Regex.Replace(literal.Replace('\'', '"'), @"([{,]\s*)(\w+):", "$1\"$2\":");
        var fields = JsonDocument.Parse(json).RootElement.ToString();
        // Drops the outer braces and puts a comma in front, so the fields can follow the method
        // and id; an empty object {} gives no text at all.
        return fields.Length > 2 ? "," + fields[1..^1] : string.Empty;
    }

    [Fact]
    public void The_page_samples_work_against_the_local_services_with_the_default_tone_microphone()
    {
        _run.Dispose();
        _run = new SpeechRun(_cloud, Engine.Audio.MicrophoneInput.Tone);
        // The page's own sample replaces the usual SetConfig here, so its values must suit the
        // local services.
        _run.Send("NativeSetConfig", PageSample("NativeSetConfig"));

        var (code, url, text) = Fields(_run.RunUntilAnswered(Method, _run.Send(Method, PageSample(Method))));
        Assert.Equal((200, SpeechRecognitionService.Sentence), (code, text));
        Assert.NotEmpty(_run.Partials());
        AssertUploaded(url!, Sessions.Last());

        Assert.Equal(200, _run.RunUntilAnswered("NativeSimpleRecordStart", _run.Send("NativeSimpleRecordStart", PageSample("NativeSimpleRecordStart"))).GetProperty("code").GetInt32());
        _run.Frames(10);
        Assert.Equal(200, _run.RunUntilAnswered("NativeSimpleRecordStop", _run.Send("NativeSimpleRecordStop", PageSample("NativeSimpleRecordStop")), maxFrames: 300).GetProperty("code").GetInt32());
    }

    [Theory]
    [InlineData("NativeRecordAsrCreate")]
    [InlineData("NativeRecordAsrCancel")]
    [InlineData("NativeSimpleRecordStart")]
    [InlineData("NativeSimpleRecordStop")]
    [InlineData("NativeFaceTalkStart")]
    public void The_page_is_told_the_recording_methods_are_supported(string method)
    {
        var id = _run.Send("NativeIsSupport", $",\"methodName\":\"{method}\"");

        Assert.True(_run.Answer("NativeIsSupport", id)!.Value.GetProperty("isSupport").GetBoolean());
    }
}
