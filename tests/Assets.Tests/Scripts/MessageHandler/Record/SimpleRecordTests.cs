/*
 * Drives the simple-record start and stop requests through the page bridge and checks the answered
 * codes, the uploaded wave and the state left behind. A typical test sends a request, steps frames
 * until its answer comes, then reads two pieces of static state: the shared Mic.Instance and
 * NativeSimpleRecordStartHandler.rawAudioBytes, which holds the frames between start and stop. The
 * two can part ways: a recognition may stop the microphone while the held frames still wait for
 * the next stop. Code 204 means "already recording" from a start but "dropped" from a cancelled
 * stop.
 */
using System.Text.Json;
using Assets.Scripts.MessageHandler.Record;
using Assets.Tests.Scripts.MessageHandler.ASR;
using DevCloud.Faults;
using DevCloud.Speech;
using Engine.Audio;
using Engine.Permissions;
using Ostrel;
using TestSupport.Cloud;

namespace Assets.Tests.Scripts.MessageHandler.Record;

public sealed class SimpleRecordTests(TestCloud cloud) : SpeechTests(cloud)
{
    private const string Start = "NativeSimpleRecordStart";
    private const string Stop = "NativeSimpleRecordStop";

    private static int Code(JsonElement answer) => answer.GetProperty("code").GetInt32();

    /// <summary>
    /// Sends a start and steps at most 10 frames for its answer, so calling it also moves an
    /// already running recording on a little.
    /// </summary>
    private int StartCode() => Code(Run.RunUntilAnswered(Start, Run.Send(Start, ",\"type\":\"\",\"maxDuration\":10"), maxFrames: 10));

    private (int Code, string Url) StopAnswer(bool isCancel = false)
    {
        // A successful stop answers with the URL of its upload, so it gets up to 300 frames where
        // a start gets 10.
        var answer = Run.RunUntilAnswered(Stop, Run.Send(Stop, isCancel ? ",\"isCancel\":true" : ",\"isCancel\":false"), maxFrames: 300);
        // GetProperty throws when the name is missing, so this also requires a url in refused and
        // cancelled answers, where it is expected to be empty.
        return (Code(answer), answer.GetProperty("url").GetString()!);
    }

    [Fact]
    public void A_recording_uploads_a_wave_of_the_recorded_length_and_a_second_start_meanwhile_answers_204()
    {
        Assert.Equal(200, StartCode());
        Run.Frames(15);
        Assert.Equal(204, StartCode()); // the recording goes on
        Run.Frames(15);

        var (code, url) = StopAnswer();

        Assert.Equal(200, code);
        var data = SpeechRun.WaveData(SpeechRun.Download(url));
        // 320 bytes are 160 samples of 16 bits, the frame size the handler is fed, so the wave
        // must hold whole frames only.
        Assert.Equal(0, data.Length % 320);
        Assert.InRange(data.Length / 32000.0, 0.9, 1.15); // 30 frames of 1/30 s, give or take a frame
        var pattern = SpeechRun.Pattern();
        // Compares each 16-bit sample with the pattern from its first sample on, allowing one step
        // for rounding; a lost, repeated or swapped frame would shift the rest and fail.
        Assert.All(Enumerable.Range(0, data.Length / 2), i => Assert.InRange(BitConverter.ToInt16(data, 2 * i) - pattern[i], -1, 1));
        Assert.False(Mic.Instance.IsRecording);
        Assert.Null(NativeSimpleRecordStartHandler.rawAudioBytes);
        Assert.Equal((203, ""), StopAnswer()); // stop twice: nothing held any more
    }

    [Fact]
    public void Stop_without_a_recording_answers_203_and_a_dropped_one_204_without_an_upload()
    {
        Assert.Equal((203, ""), StopAnswer());

        Assert.Equal(200, StartCode());
        Run.Frames(10);
        Assert.Equal((204, ""), StopAnswer(isCancel: true));
        Assert.False(Mic.Instance.IsRecording);
        Assert.Null(NativeSimpleRecordStartHandler.rawAudioBytes);
        // A 200 rather than 204 shows that the cancelled recording no longer blocks a new one.
        Assert.Equal(200, StartCode());
    }

    [Fact]
    public void A_recording_stopped_by_a_recognition_is_still_uploaded_by_the_next_stop()
    {
        Assert.Equal(200, StartCode());
        Run.Frames(10);
        // Set before the recognition is sent, so that its session is the one that takes this
        // scripted behaviour.
        Cloud.Host.Faults.Next(SpeechRecognitionService.ServiceName, Fault.FinalOnly);
        var asr = Run.Recognise(realTimeGet: 0);
        Assert.Equal(200, Run.RunUntilAnswered("NativeRecordAsrCreate", asr).GetProperty("code").GetInt32());
        Assert.False(Mic.Instance.IsRecording); // the recognition stopped the shared microphone

        var (code, url) = StopAnswer();

        // Both heard the same frames while the recognition ran; the held recording is not lost.
        Assert.Equal(200, code);
        var data = SpeechRun.WaveData(SpeechRun.Download(url));
        // The recording began 10 frames before the recognition, so it must be longer than the
        // audio the recognition's last session received.
        Assert.True(data.Length > Cloud.Host.SpeechRecognition.Sessions.Last().ReceivedAudio.Length, "the recording lacks the frames before the recognition");
        Assert.Equal(200, StartCode());
    }

    [Fact]
    public void A_recognition_refused_before_it_captures_leaves_a_simple_recording_running()
    {
        Assert.Equal(200, StartCode());
        // Makes the next recognition fail with 202 before it touches the microphone the recording
        // is using.
        Run.SetConfig(appId: "not plain");

        Assert.Equal(202, Run.RunUntilAnswered("NativeRecordAsrCreate", Run.Recognise(), maxFrames: 10).GetProperty("code").GetInt32());

        Assert.True(Mic.Instance.IsRecording);
        Run.Frames(15);
        var (code, url) = StopAnswer();
        Assert.Equal(200, code);
        // At 32000 bytes a second, the 15 frames stepped after the refusal alone make 16000 bytes;
        // less would mean the refusal had cut the recording off.
        Assert.True(SpeechRun.WaveData(SpeechRun.Download(url)).Length >= 32000 * 15 / 30, "the recording stopped early");
    }

    [Fact]
    public void A_stop_with_nothing_held_leaves_a_running_recognition_alone()
    {
        // The long maximum keeps the recognition capturing while the stop is answered.
        var asr = Run.Recognise(maxDuration: 60);
        Run.Frames(5);

        Assert.Equal((203, ""), StopAnswer());

        Assert.True(Mic.Instance.IsRecording);
        Assert.Equal(200, Run.RunUntilAnswered("NativeRecordAsrCreate", asr).GetProperty("code").GetInt32());
    }

    [Fact]
    public void A_microphone_that_does_not_start_answers_206_and_holds_nothing()
    {
        Restart(MicrophoneInput.StartFails);

        Assert.Equal(206, StartCode());
        Assert.Null(NativeSimpleRecordStartHandler.rawAudioBytes);
        Assert.True(Run.Engine.Log.Contains("麦克风启动失败"));
        Assert.Equal(206, StartCode()); // not 204: nothing dead is held
        Assert.Equal((203, ""), StopAnswer());
    }

    [Fact]
    public void A_held_recording_stops_growing_at_ten_minutes_and_says_so_once()
    {
        // An empty list put in place by hand makes the handler hold a recording without a
        // microphone, so the limit is reached without stepping ten minutes of frames.
        NativeSimpleRecordStartHandler.rawAudioBytes = new List<byte[]>();
        var frame = new float[160];
        // Goes 100 frames past the limit, so a count of exactly MaxFrames proves the surplus is
        // dropped, and the single log line proves the notice is not repeated per dropped frame.
        for (var i = 0; i < NativeSimpleRecordStartHandler.MaxFrames + 100; i++)
        {
            NativeSimpleRecordStartHandler.OnSampleReady(i, frame);
        }

        Assert.Equal(NativeSimpleRecordStartHandler.MaxFrames, NativeSimpleRecordStartHandler.rawAudioBytes.Count);
        Assert.Single(Run.Engine.Log.Messages, m => m.Contains("10 分钟上限", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_permission_answers_205()
    {
        Restart(permissions: new Dictionary<string, PermissionAnswer> { [RuntimePermissions.Microphone] = PermissionAnswer.Denied });

        Assert.Equal(205, StartCode());
        Assert.False(Mic.Instance.IsRecording);
        Assert.Null(NativeSimpleRecordStartHandler.rawAudioBytes);
    }

    [Fact]
    public void Face_talk_resets_the_audio_output_once_and_answers_nothing()
    {
        // Read before the request, since the test checks the step of exactly one and not an
        // absolute value.
        var generation = AudioSystem.Current.OutputGeneration;
        var scripts = Run.Bridge.Send(Run.Engine, """{"method":"NativeFaceTalkStart","id":5,"anything":[1,2]}""");
        Run.Frames(3);

        Assert.Equal(generation + 1, AudioSystem.Current.OutputGeneration);
        Assert.Empty(scripts);
        Assert.DoesNotContain(Run.Bridge.Plugin.Scripts, s => s.Contains("NativeFaceTalkStart", StringComparison.Ordinal));
    }
}
