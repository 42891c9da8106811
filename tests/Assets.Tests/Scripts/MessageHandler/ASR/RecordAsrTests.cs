/*
 * Drives the NativeRecordAsrCreate request from the page's message to its answer, with a fake
 * microphone and the local speech service. A test sets the service's next script or the
 * credentials, starts a recognition, runs frames until the answer for that id arrives, and then
 * compares it with the session the service recorded. The codes seen are 200 for recognised, 202
 * for not recognised, 204 for busy or cancelled and 205 for a refused permission. Run and Restart
 * come from the base class; after Restart the credentials have to be set again.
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
using TestSupport;
using TestSupport.Cloud;

namespace Assets.Tests.Scripts.MessageHandler.ASR;

public sealed class RecordAsrTests(TestCloud cloud) : SpeechTests(cloud)
{
    private const string Method = "NativeRecordAsrCreate";

    private IReadOnlyCollection<AsrSession> Sessions => Cloud.Host.SpeechRecognition.Sessions;

    /// <summary>
    /// Reads the three fields of an answer. A JSON null comes back as null, but a missing field
    /// throws, so every answer must carry all three.
    /// </summary>
    private static (int Code, string? Url, string? Text) Fields(JsonElement answer) =>
        (answer.GetProperty("code").GetInt32(), answer.GetProperty("url").GetString(), answer.GetProperty("text").GetString());

    // The uploaded file is every frame the app recorded, and the service got those frames in order.
    private void AssertUploaded(string url, AsrSession session)
    {
        var data = SpeechRun.WaveData(SpeechRun.Download(url));
        var received = session.ReceivedAudio;
        // 320 bytes are one 10 ms frame: 160 samples of 16 bits at 16 kHz. The upload must consist
        // of whole frames, and the service must have had at least 30 of them, or 0.3 s.
        Assert.Equal(0, data.Length % 320);
        Assert.True(received.Length >= 320 * 30, $"the service got only {received.Length} bytes");
        // The upload may be longer, since frames can still be recorded after the service has
        // received its last one; what it did receive must be an exact prefix.
        Assert.True(data.Length >= received.Length && data.AsSpan(0, received.Length).SequenceEqual(received), "the upload does not start with the audio the service received");
    }

    [Fact]
    public void Speech_then_silence_gives_the_partials_then_the_final_text_and_the_uploaded_recording()
    {
        var id = Run.Recognise();
        var (code, url, text) = Fields(Run.RunUntilAnswered(Method, id));

        Assert.Equal((200, SpeechRecognitionService.Sentence), (code, text));
        var session = Assert.Single(Sessions);
        Assert.Equal((RecognitionSignature.Verdict.Accepted, Fault.None), (session.Verdict, session.Fault));

        // The partial texts are growing prefixes of the sentence, each with the request's id.
        var partials = Run.Partials();
        Assert.True(partials.Count >= 2, $"{partials.Count} partial texts");
        Assert.All(partials, p => Assert.Equal(id, p.Id));
        Assert.All(partials, p => Assert.StartsWith(p.Text, SpeechRecognitionService.Sentence, StringComparison.Ordinal));
        // Sorting the lengths must change nothing, so no later partial is shorter than an earlier
        // one.
        Assert.Equal(partials.Select(p => p.Text.Length).Order(), partials.Select(p => p.Text.Length));

        // It ended with the service's final result after the lead-in, the speech and the silence
        // time (plus the frames the answer took to come back), well before the 6 s silence timer
        // after the last partial text would have.
        var seconds = session.ReceivedAudio.Length / 32000.0;
        Assert.InRange(seconds, SpeechRun.LeadIn + SpeechRun.Speech + 0.5 - 0.1, SpeechRun.LeadIn + SpeechRun.Speech + 2.5);
        AssertUploaded(url!, session);

        // The recording includes the quiet lead-in before the speech, sample for sample.
        var pattern = SpeechRun.Pattern();
        // Compares the whole lead-in and the first 3200 samples, or 0.2 s, of speech. A difference
        // of 1 is allowed for rounding; a single lost or shifted frame would show up as many
        // mismatches.
        var data = SpeechRun.WaveData(SpeechRun.Download(url!));
        var mismatches = Enumerable.Range(0, (int)(SpeechRun.LeadIn * 16000) + 3200)
            .Count(i => Math.Abs(BitConverter.ToInt16(data, 2 * i) - pattern[i]) > 1);
        Assert.Equal(0, mismatches);

        Assert.False(Mic.Instance.IsRecording);
        Assert.Null(NativeRecordAsrCreateHandler.source);
        Assert.True(Run.Engine.Log.Contains("ASR 最终结果返回: " + SpeechRecognitionService.Sentence));
    }

    /// <summary>
    /// A null text stands for a recognition that fails: the test then expects empty strings for
    /// address and text, and checks no upload.
    /// </summary>
    public static TheoryData<Fault, float, int, string?> Scripts => new()
    {
        // the service's script, maxDuration, the code, the text (null: none)
        { Fault.FinalOnly, 60, 200, SpeechRecognitionService.Sentence },
        { Fault.PartialsThenSilence, 60, 200, SpeechRecognitionService.Sentence[..6] }, // the silence timer ends it with the last partial text
        { Fault.ErrorCode, 60, 202, null },
        { Fault.EarlyClose, 60, 202, null }, // closed before any result: not recognised at once
        { Fault.NeverAnswer, 2, 202, null }, // the maximum duration ends it
        { Fault.NeverAnswer, 60, 202, null }, // the service's silence ends it, long before the maximum duration
    };

    /// <summary>
    /// Each row is queued as the service's script for its next connection. A second, plain
    /// recognition then has to succeed, which shows that no timer, microphone or socket of the
    /// failed one is left in the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Each_scripted_answer_ends_with_its_code_and_the_next_recognition_works(Fault script, float maxDuration, int expected, string? text)
    {
        Cloud.Host.Faults.Next(SpeechRecognitionService.ServiceName, script);

        var id = Run.Recognise(maxDuration: maxDuration, realTimeGet: 0);
        var (code, url, said) = Fields(Run.RunUntilAnswered(Method, id, maxFrames: 400));

        // Confirms that the queued script was really the one played, so the code below is due to
        // it.
        Assert.Equal(script, Sessions.Last().Fault);
        Assert.Equal(expected, code);
        Assert.Empty(Run.Partials()); // realTimeGet 0 sends none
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
        Cloud.Host.Faults.Next(SpeechRecognitionService.ServiceName, Fault.FinalOnly);
        Assert.Equal(200, Fields(Run.RunUntilAnswered(Method, Run.Recognise(realTimeGet: 0))).Code);
    }

    /// <summary>
    /// The last argument tells where the refusal happens. Well-formed but wrong credentials reach
    /// the service and get BadSignature; ids with characters such as "&amp;" or "?", or empty ones,
    /// are stopped in the app, with a logged message and no session.
    /// </summary>
    [Theory]
    [InlineData(DevCloudOptions.DefaultAsrAppId, DevCloudOptions.DefaultAsrSecretId, "wrong-key", true)]
    [InlineData(DevCloudOptions.DefaultAsrAppId, "another-id", DevCloudOptions.DefaultAsrSecretKey, true)]
    [InlineData("1300000001", DevCloudOptions.DefaultAsrSecretId, DevCloudOptions.DefaultAsrSecretKey, true)]
    [InlineData("13000&x=1", DevCloudOptions.DefaultAsrSecretId, DevCloudOptions.DefaultAsrSecretKey, false)] // refused before connecting
    [InlineData(DevCloudOptions.DefaultAsrAppId, "id?x", DevCloudOptions.DefaultAsrSecretKey, false)]
    [InlineData("", "", "", false)] // never set
    public void Credentials_the_service_refuses_or_that_cannot_stand_in_the_address_are_not_recognised(string appId, string secretId, string secretKey, bool reachesService)
    {
        Run.SetConfig(appId, secretId, secretKey);
        Assert.Equal((202, "", ""), Fields(Run.RunUntilAnswered(Method, Run.Recognise(), maxFrames: 100)));

        if (reachesService)
        {
            Assert.Equal(RecognitionSignature.Verdict.BadSignature, Assert.Single(Sessions).Verdict);
        }
        else
        {
            Assert.True(Run.Engine.Log.Contains("ASR参数错误: appid 和 secretid 只能含字母、数字、\"_\" 和 \"-\"."));
            Assert.Empty(Sessions);
        }

        Assert.False(Mic.Instance.IsRecording);
        // Neither the signed address nor the key may be logged. When the key is empty, a NUL
        // character is looked for instead, because every string contains the empty string and the
        // check would fail on any message.
        Assert.DoesNotContain(Run.Engine.Log.Messages, m => m.Contains("signature=", StringComparison.Ordinal) || m.Contains(secretKey.Length > 0 ? secretKey : "\u0000", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both times are in seconds and are clamped before use: 1e9 becomes 600 s, logged as 600000
    /// ms, and -5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1e9f, 1e9f, 600_000)]
    [InlineData(-5f, -5f, 0)]
    public void The_page_s_times_are_kept_within_0_and_600_s(float maxDuration, float vadTime, int silenceMs)
    {
        var id = Run.Recognise(maxDuration: maxDuration, vadTime: vadTime);
        Run.Frames(3);

        Assert.True(Run.Engine.Log.Contains($"初始化参数{{\"engine_model_type\":\"16k_zh\",\"voice_format\":1,\"needvad\":1,\"vad_silence_time\":{silenceMs}}}"));
        if (maxDuration < 0)
        {
            Assert.Equal(202, Fields(Run.Answer(Method, id)!.Value).Code); // no time at all: the first timer pass ends it
        }
        else
        {
            // With the long limit nothing would end the recognition soon, so the test cancels it.
            Assert.Null(Run.Answer(Method, id));
            Run.Send("NativeRecordAsrCancel");
            Assert.Equal(204, Fields(Run.RunUntilAnswered(Method, id, maxFrames: 5)).Code);
        }

        // A connection that reached the service ends within this test, not the next one's.
        Assert.True(Polling.Until(() => Sessions.All(s => s.Ended), () => { }), "a recognition's connection did not end");
    }

    [Fact]
    public void A_request_while_one_runs_answers_204_with_null_fields_and_the_running_one_goes_on()
    {
        var id = Run.Recognise();
        Run.Frames(10);
        var busy = Run.Recognise();

        var answer = Run.Answer(Method, busy)!.Value;
        // A busy refusal carries JSON nulls, unlike the failures and cancels elsewhere, which
        // carry empty strings.
        Assert.Equal((204, JsonValueKind.Null, JsonValueKind.Null), (answer.GetProperty("code").GetInt32(), answer.GetProperty("url").ValueKind, answer.GetProperty("text").ValueKind));
        Assert.True(Run.Engine.Log.Contains("NativeRecordAsrCreate 还在录音状态，不能再次进行录音."));
        // The pattern only drops the address, which is not known in advance; it matches any tuple,
        // so the default is never taken.
        Assert.Equal((200, SpeechRecognitionService.Sentence), Fields(Run.RunUntilAnswered(Method, id)) is var (c, _, t) ? (c, t) : default);
    }

    [Fact]
    public void Cancel_mid_way_stops_the_microphone_and_the_socket_and_answers_204()
    {
        var id = Run.Recognise(maxDuration: 60);
        Run.Frames(20);
        Assert.True(Mic.Instance.IsRecording);

        Run.Send("NativeRecordAsrCancel");

        // Checked straight after the message, before the answer is awaited: the cancel itself has
        // to stop the microphone.
        Assert.False(Mic.Instance.IsRecording);
        Assert.Equal((204, "", ""), Fields(Run.RunUntilAnswered(Method, id, maxFrames: 5)));
        Run.Frames(30);

        // Nothing is sent after the cancel: once the connection is over (the cancel closes it), the
        // service has had every frame it will ever get, and those are at most the 10 ms frames of
        // the 20 frames of audio recorded before the cancel.
        var session = Sessions.Last();
        Assert.True(Polling.Until(() => session.Ended, () => { }), "the cancel did not close the connection");
        // Converts 20 engine frames into 10 ms service frames. With a mixer rate of 48000 that is
        // 20 * 1600 = 32000 samples, 10666 at 16 kHz, and 66 whole frames of 160.
        var recorded = (int)(20 * (AudioMixer.SampleRate / 30) * 16000L / AudioMixer.SampleRate / 160);
        Assert.InRange(session.Frames, 1, recorded);
        Assert.Equal(200, Fields(Run.RunUntilAnswered(Method, Run.Recognise())).Code);
    }

    [Fact]
    public void Cancel_during_the_upload_lets_it_finish_and_answers_204_with_the_address_and_text()
    {
        // The service sends only a final result, so the logged final text marks the moment the
        // upload starts. The loop is limited to 300 frames; if the text never came, the checks
        // below would fail.
        Cloud.Host.Faults.Next(SpeechRecognitionService.ServiceName, Fault.FinalOnly);
        var id = Run.Recognise(realTimeGet: 0);
        for (var i = 0; i < 300 && !Run.Engine.Log.Contains("ASR 最终结果返回: " + SpeechRecognitionService.Sentence); i++)
        {
            Run.Frame();
        }

        Assert.Null(Run.Answer(Method, id)); // the upload has only begun
        Run.Send("NativeRecordAsrCancel");
        var (code, url, text) = Fields(Run.RunUntilAnswered(Method, id));

        // A cancel this late changes only the code: the address and the text are still delivered.
        Assert.Equal((204, SpeechRecognitionService.Sentence), (code, text));
        AssertUploaded(url!, Sessions.Last());
    }

    [Fact]
    public void Nothing_of_a_cancelled_recognition_reaches_the_next_one()
    {
        Cloud.Host.Faults.Next(SpeechRecognitionService.ServiceName, Fault.PartialsThenSilence);
        var first = Run.Recognise(maxDuration: 2, realTimeGet: 1);
        // The cancel has to come after a partial text, because that is what starts the silence
        // timer this test wants to see stopped.
        while (Run.Partials().Count == 0)
        {
            Run.Frame();
        }

        Run.Send("NativeRecordAsrCancel"); // its silence timer and maximum duration are running
        Assert.Equal(204, Fields(Run.RunUntilAnswered(Method, first, maxFrames: 5)).Code);
        // Partials up to here belong to the first recognition; those after it must carry the
        // second id.
        var heard = Run.Partials().Count;
        var second = Run.Recognise(maxDuration: 60, realTimeGet: 1);
        var (code, _, text) = Fields(Run.RunUntilAnswered(Method, second));

        // The second ends by its own final result, and the first one's 2 s and 6 s timers, had they
        // survived the cancel, would have fired by the end of the frames that follow.
        Assert.Equal((200, SpeechRecognitionService.Sentence), (code, text));
        // 180 frames are 6 s at 30 frames a second, enough for a leftover silence timer to fire.
        Run.Frames(180);
        Assert.All(Run.Partials().Skip(heard), p => Assert.Equal(second, p.Id));
        // The answer calls a page function named by method and id. Exactly one call for each id
        // shows that the cancelled recognition was not answered again.
        Assert.Single(Run.Bridge.Plugin.Scripts, s => s.Contains($"window.{Method}{first}(", StringComparison.Ordinal));
        Assert.Single(Run.Bridge.Plugin.Scripts, s => s.Contains($"window.{Method}{second}(", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recognition_keeps_the_values_it_started_with()
    {
        Cloud.Host.Faults.Next(SpeechRecognitionService.ServiceName, Fault.PartialsThenSilence);
        var id = Run.Recognise(maxDuration: 60, realTimeGet: 1);
        Run.Frames(10);
        // Changed after the recognition has started, so it may affect only later ones. Reading the
        // settings live would end this one early or break its signature.
        Run.SetConfig(secretKey: "changed", delayTime: 0); // a zero silence time would end it at the first partial

        while (Run.Partials().Count < 2)
        {
            Run.Frame();
        }

        Run.Frames(90); // 3 s: still inside the 6 s it started with
        Assert.Null(Run.Answer(Method, id));
        Assert.Equal(200, Fields(Run.RunUntilAnswered(Method, id)).Code);
        Assert.Equal(DevCloud.Speech.RecognitionSignature.Verdict.Accepted, Sessions.Last().Verdict);
    }

    /// <summary>
    /// The peer accepts the connection but says nothing, so only the app's own deadline can end the
    /// wait. It falls near 10 s of engine time, far below the 60 s maximum, and the 400 frames
    /// allowed here last about 13 s.
    /// </summary>
    [Fact]
    public void A_service_that_accepts_and_never_answers_is_not_recognised_within_its_deadline()
    {
        using var silent = new TestSupport.WebSockets.SilentPeer();
        global::Assets.Scripts.ASR.AsrEndpoint.ServiceUrl = silent.Url();
        var start = Run.Engine.Clock.RealSeconds;

        Assert.Equal((202, "", ""), Fields(Run.RunUntilAnswered(Method, Run.Recognise(maxDuration: 60), maxFrames: 400)));

        // One connection only: the app does not try again after the deadline.
        Assert.Equal(1, silent.Accepted);
        Assert.InRange(Run.Engine.Clock.RealSeconds - start, 9, 11);
        Assert.False(Mic.Instance.IsRecording);
        Assert.Null(NativeRecordAsrCreateHandler.source);
    }

    [Fact]
    public void A_refused_permission_answers_205_without_recording()
    {
        Restart(permissions: new Dictionary<string, PermissionAnswer> { [RuntimePermissions.Microphone] = PermissionAnswer.Denied });
        Run.SetConfig();
        Assert.Equal((205, "", ""), Fields(Run.RunUntilAnswered(Method, Run.Recognise(), maxFrames: 30)));
        // No session exists, so the permission is settled before the service is contacted.
        Assert.Empty(Sessions);
        Assert.Null(NativeRecordAsrCreateHandler.source);
    }

    [Fact]
    public void A_microphone_that_does_not_start_is_not_recognised()
    {
        Restart(Engine.Audio.MicrophoneInput.StartFails);
        Run.SetConfig();

        Assert.Equal((202, "", ""), Fields(Run.RunUntilAnswered(Method, Run.Recognise(), maxFrames: 30)));
        // The failed start must also clear the current recognition, or later requests would find
        // one still running.
        Assert.Null(SpeechRecognizerSystem4.instance.current);
    }

    // A sample request of the built-in page, as the JSON fields it sends after the method and id.
    private static string PageSample(string method)
    {
        // Only this one line is read, so the page's script must keep a method's name and its whole
        // request on the same line; Single fails if the method is missing or listed twice.
        var line = File.ReadAllLines(Path.Combine(TestSupport.RepositoryFolders.WebSite, "methods.js"))
            .Single(l => l.Contains($"name: '{method}'", StringComparison.Ordinal));
        var start = line.IndexOf("request: {", StringComparison.Ordinal) + "request: ".Length;
        var end = start;
        // Counts braces to find the end of the literal. The test for end == start lets the loop
        // begin at depth 0; it then stops just past the matching brace.
        for (var depth = 0; end == start || depth > 0; end++)
        {
            depth += line[end] switch { '{' => 1, '}' => -1, _ => 0 };
        }

        var literal = line[start..end];
        // Turns the script literal into JSON: {a: 'x', b: 1} becomes {"a": "x", "b": 1}. A name is
        // quoted only after "{" or ",", so a colon inside a plain address is left alone.
        var json = Regex.Replace(literal.Replace('\'', '"'), @"([{,]\s*)(\w+):", "$1\"$2\":");
        var fields = JsonDocument.Parse(json).RootElement.ToString();
        // Strips the outer braces and puts a comma in front, so {"a":1} becomes ,"a":1 and can
        // follow the method and id. An empty object gives no text, not a stray comma.
        return fields.Length > 2 ? "," + fields[1..^1] : string.Empty;
    }

    /// <summary>
    /// Keeps the samples shown on the built-in page usable: they are sent as they stand, and both
    /// the recognition and the simple recording have to answer 200.
    /// </summary>
    [Fact]
    public void The_page_samples_work_against_the_local_services_with_the_default_tone_microphone()
    {
        Restart(Engine.Audio.MicrophoneInput.Tone);
        Run.Send("NativeSetConfig", PageSample("NativeSetConfig"));

        var (code, url, text) = Fields(Run.RunUntilAnswered(Method, Run.Send(Method, PageSample(Method))));
        Assert.Equal((200, SpeechRecognitionService.Sentence), (code, text));
        Assert.NotEmpty(Run.Partials());
        AssertUploaded(url!, Sessions.Last());

        Assert.Equal(200, Run.RunUntilAnswered("NativeSimpleRecordStart", Run.Send("NativeSimpleRecordStart", PageSample("NativeSimpleRecordStart"))).GetProperty("code").GetInt32());
        Run.Frames(10);
        Assert.Equal(200, Run.RunUntilAnswered("NativeSimpleRecordStop", Run.Send("NativeSimpleRecordStop", PageSample("NativeSimpleRecordStop")), maxFrames: 300).GetProperty("code").GetInt32());
    }

    [Theory]
    [InlineData("NativeRecordAsrCreate")]
    [InlineData("NativeRecordAsrCancel")]
    [InlineData("NativeSimpleRecordStart")]
    [InlineData("NativeSimpleRecordStop")]
    [InlineData("NativeFaceTalkStart")]
    public void The_page_is_told_the_recording_methods_are_supported(string method)
    {
        var id = Run.Send("NativeIsSupport", $",\"methodName\":\"{method}\"");

        Assert.True(Run.Answer("NativeIsSupport", id)!.Value.GetProperty("isSupport").GetBoolean());
    }
}
