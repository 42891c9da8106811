/*
 * Drives the agent's start, update and stop methods through the page bridge, against a scripted
 * bot in a room service on the local test cloud. A test sends a message, runs frames until a
 * script, log line or room session shows the result, then compares what the page was told with
 * what the room received. The bot's behaviour comes from Script, which lives on the cloud shared
 * by the class, so the constructor resets the cloud before setting it. The room address, the
 * engine manager and the agent object are static too, which is why Dispose stops the agent and
 * clears the address.
 */
using System.Text;
using System.Text.Json;
using AgentRoom;
using Assets.Scripts.Agent;
using Assets.Scripts.MessageHandler.Agent;
using DevCloud;
using DevCloud.AgentRoom;
using Engine.Audio;
using TestSupport;
using TestSupport.Cloud;

namespace Assets.Tests.Scripts.MessageHandler.Agent;

public sealed class CozeAgentTests : IClassFixture<TestCloud>, IDisposable
{
    private const string CommandEvent = "if(window.NativeAgentCommand)window.NativeAgentCommand(";
    private const string Room = "room-7";
    /// <summary>
    /// The bot's tone and the microphone's differ by far more than the tolerances used on them, so
    /// audio that took the wrong direction fails the frequency checks.
    /// </summary>
    private const int BotTone = 600;
    private const int MicrophoneTone = 440;

    private readonly TestCloud _cloud;
    private readonly TestEngine _engine = new(s => s with { Audio = s.Audio with { Microphone = MicrophoneInput.Tone, ToneFrequency = MicrophoneTone } });
    private readonly BridgeHarness _bridge;
    private readonly List<float> _heard = new();
    private int _nextId;

    public CozeAgentTests(TestCloud cloud)
    {
        // The fixture outlives a single test, so sessions and script left by the previous one must
        // go before the new script is set.
        _cloud = cloud.Reset();
        RoomServer.Address = "ws://" + cloud.Host.BaseAddress.Authority;
        Script = new AgentBotScript { EnterDelay = TimeSpan.FromMilliseconds(150), SpeechWave = TestWav.Tone(0.6, BotTone, 24_000) };
        _bridge = new BridgeHarness(_engine);
        _engine.Heard += _heard.AddRange;
    }

    public void Dispose()
    {
        // The stop is sent while the engine can still run it; it also does no harm when a test has
        // already stopped the agent or never started one.
        Send("NativeStopCozeAgent", string.Empty);
        _engine.Dispose();
        RoomServer.Address = null;
    }

    /// <summary>
    /// Reads and writes the host's own script, so a test's "with" expression keeps the speech wave
    /// and the other constructor settings it does not name.
    /// </summary>
    private AgentBotScript Script
    {
        get => _cloud.Host.AgentRoom.Script;
        set => _cloud.Host.AgentRoom.Script = value;
    }

    private AgentRoomSession[] Sessions => _cloud.Host.AgentRoom.Sessions.ToArray();

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The fields are pasted straight after the id, so they must be empty or start with a comma: id
    /// 3 with no fields gives {"method":"NativeStopCozeAgent","id":3}.
    /// </summary>
    private static string Text(string method, int id, string fields) => $"{{\"method\":\"{method}\",\"id\":{id}{fields}}}";

    /// <summary>
    /// Ids count up from 1 across all methods of a test, and the returned id is what ties a later
    /// answer script to its request.
    /// </summary>
    private int Send(string method, string fields)
    {
        var id = ++_nextId;
        _bridge.Send(_engine, Text(method, id, fields));
        return id;
    }

    /// <summary>
    /// The param is placed in param_base64 as given, so callers encode it themselves or pass
    /// invalid text on purpose.
    /// </summary>
    private int Start(string param = "", bool video = false, string token = DevCloudOptions.DefaultAgentRoomToken, string bot = AgentBotScript.DefaultBotId) =>
        Send("NativeStartCozeAgent", StartFields(param, video, token, bot));

    /// <summary>
    /// Kept apart from Start so that a start can also be posted without running the engine, as the
    /// stop-and-start test needs.
    /// </summary>
    private static string StartFields(string param = "", bool video = false, string token = DevCloudOptions.DefaultAgentRoomToken, string bot = AgentBotScript.DefaultBotId) =>
        $",\"bot_id\":\"{bot}\",\"workflow_id\":\"wf\",\"voice_id\":\"v\",\"room_id\":\"{Room}\",\"user_id\":\"page-user\",\"app_id\":\"app-1\",\"token\":\"{token}\",\"enableVideo\":{(video ? "true" : "false")},\"param_base64\":\"{param}\"";

    private int Update(string param, string bot = AgentBotScript.DefaultBotId) =>
        Send("NativeUpdateCozeAgent", $",\"bot_id\":\"{bot}\",\"param_base64\":\"{param}\"");

    /// <summary>Every answer script of a request (it must get at most one).</summary>
    private string[] Answers(string method, int id) =>
        _bridge.Plugin.Scripts.Where(s => s.StartsWith($"window.{method}{id}(", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// SingleOrDefault throws on a second answer, so each lookup also checks that the request was
    /// not answered twice; null means no answer yet.
    /// </summary>
    private string? Answer(string method, int id) => Answers(method, id).SingleOrDefault();

    /// <summary>The commands the page was given, in order.</summary>
    private string[] Commands => _bridge.Plugin.Scripts
        .Where(s => s.StartsWith(CommandEvent, StringComparison.Ordinal))
        .Select(s => JsonSerializer.Deserialize<string>(s[CommandEvent.Length..^1])!)
        .ToArray();

    private static string Thinking => """{"command":"thinking"}""";

    private static string Answered(string text) =>
        JsonSerializer.Serialize(new { command = "answer", received = text }, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    // Frames at most ten times real time: the bot enters and answers after delays of its own, in real time.
    private void RunUntil(Func<bool> condition, string what, double seconds = 50) => _engine.RunUntil(condition, what, seconds, speed: 10);

    // The tone's frequency from its zero crossings (one channel, the span that sounds).
    private static double Frequency(IReadOnlyList<float> samples, int channels, int rate)
    {
        // Indices count frames, not raw samples: only the first channel of each interleaved frame
        // is looked at, and the threshold drops silence before and after the tone.
        var loud = Enumerable.Range(0, samples.Count / channels).Where(i => Math.Abs(samples[i * channels]) > 0.02).ToArray();
        // More than a fifth of a second must be loud; this also guards the first and last lookups
        // below against an empty array.
        Assert.True(loud.Length > rate / 5, $"only {loud.Length} loud samples");
        var (first, last) = (loud[0], loud[^1]);
        var crossings = 0;
        for (var i = first + 1; i <= last; i++)
        {
            // Zero counts as positive, so a sample that lands exactly on zero does not add a
            // crossing of its own.
            if ((samples[(i - 1) * channels] < 0) != (samples[i * channels] < 0))
            {
                crossings++;
            }
        }

        // A cycle crosses zero twice: 1200 crossings in one second give 600 Hz. Silence inside the
        // span adds time without crossings and would pull the result down.
        return crossings / 2.0 / ((last - first) / (double)rate);
    }

    [Fact]
    public void A_start_answers_at_once_and_the_bot_takes_the_first_text_speaks_and_hears_the_microphone()
    {
        var first = """{"greeting":"你好"}""";
        var id = Start(Base64(first));

        // Checked straight after the send, with no wait for the room: the 200 says that the start
        // was accepted, not that the room was joined.
        Assert.Equal($"window.NativeStartCozeAgent{id}(200)", Answer("NativeStartCozeAgent", id));
        var engine = EngineManager.instance.GetVideoEngine()!;
        Assert.True(engine.IsCapturingAudio);
        Assert.False(engine.IsCapturingVideo);

        // The length test comes first because indexing an empty session list would throw.
        RunUntil(() => Sessions.Length == 1 && Sessions[0].Messages.Count == 1, "the first text reached the bot");
        var session = Sessions[0];
        Assert.Equal((Room, "page-user", "app-1"), (session.RoomId, session.UserId, session.AppId));
        Assert.Equal((AgentBotScript.DefaultBotId, first), (session.Messages[0].To, session.Messages[0].Text));
        RunUntil(() => Commands.Length == 2, "the bot's answer reached the page");
        Assert.Equal([Thinking, Answered(first)], Commands);

        // Counts loud samples of all channels together, so the time this stands for depends on the
        // channel count; Frequency makes its own check per channel.
        RunUntil(() => _heard.Count(s => Math.Abs(s) > 0.02) > AudioMixer.SampleRate, "the bot's speech played");
        _engine.RunFor(0.5);

        Assert.InRange(Frequency(_heard, AudioMixer.Channels, AudioMixer.SampleRate), BotTone - 15, BotTone + 15);
        RunUntil(() => session.Audio.Length > AgentMedia.MicrophoneRate / 2, "the microphone reached the room");
        // The session's audio is mono at the microphone rate, hence one channel.
        Assert.InRange(Frequency(session.Audio, 1, AgentMedia.MicrophoneRate), MicrophoneTone - 10, MicrophoneTone + 10);
        Assert.True(_engine.Log.Contains("rtc error with msgID and code" + Room + "10"), "the send result is logged");
        // The token is a credential and must not show up in any log message.
        Assert.DoesNotContain(_engine.Log.Messages, m => m.Contains(DevCloudOptions.DefaultAgentRoomToken, StringComparison.Ordinal));
    }

    [Fact]
    public void Updates_wait_for_the_bot_and_its_commands_reach_the_page_in_order_while_a_bystander_is_not_forwarded()
    {
        // The longer delay leaves time to send the updates and see them unanswered before the bot
        // enters.
        Script = Script with { EnterDelay = TimeSpan.FromMilliseconds(400), BystanderUserId = "bystander" };
        Start();
        RunUntil(() => Sessions.Length == 1, "the room was joined");
        // The empty string is a real case: an empty update must reach the bot as an empty message
        // and be answered as the others are.
        var updates = new[] { "第一", "second", string.Empty };
        var ids = updates.Select(u => Update(Base64(u))).ToArray();
        Assert.All(ids, id => Assert.Null(Answer("NativeUpdateCozeAgent", id)));
        Assert.True(Sessions.Single().Messages.Count == 0, "nothing is sent before the bot enters");

        RunUntil(() => ids.All(id => Answer("NativeUpdateCozeAgent", id) != null), "every update was answered");
        Assert.Equal(ids.Select(id => $"window.NativeUpdateCozeAgent{id}(200)"), ids.Select(id => Answer("NativeUpdateCozeAgent", id)));
        // The count equals the updates alone because Start had an empty param, which sends no
        // first text.
        RunUntil(() => Sessions.Single().Messages.Count == updates.Length, "every update reached the bot");
        Assert.Equal(updates, Sessions.Single().Messages.Select(m => m.Text));
        // Three updates, each giving a thinking and an answer command, make six. The comparison
        // below covers the whole list, so an extra or reordered command would fail it.
        RunUntil(() => Commands.Length == 6, "the bot answered every update");
        Assert.Equal(updates.SelectMany(u => new[] { Thinking, Answered(u) }), Commands);
        Assert.True(_engine.Log.Contains("OnUserJoinedEvent rec,  roomID:room-7 userID:bystander elapsed:0"), "the bystander joined");
    }

    [Fact]
    public void With_video_the_test_card_is_published_and_a_bot_that_only_sends_video_enters_with_its_first_decoded_frame()
    {
        // This bot gives no join event, so its first decoded video frame is the only sign that
        // lets the first text go out.
        Script = Script with { Entry = BotEntry.VideoOnly };
        var remote = new List<(RemoteStreamKey Key, VideoFrame Frame)>();
        var local = new List<VideoFrame>();
        Start(Base64("look"), video: true);
        EngineManager.instance.RegisterRemoteVideoSinkOnFrameCallback((key, frame) => remote.Add((key, frame)));
        EngineManager.instance.RegisterLocalVideoSinkOnFrameCallback((_, frame) => local.Add(frame));
        var engine = EngineManager.instance.GetVideoEngine()!;
        Assert.Equal(new VideoCaptureConfig { CapturePreference = CapturePreference.KManual, Width = 360, Height = 640, FrameRate = 15 }, engine.VideoCaptureConfig);
        Assert.True(engine.IsCapturingVideo && engine.IsCapturingAudio);
        RunUntil(() => Sessions.Length == 1, "the room was joined");

        RunUntil(() => Sessions.Single().Messages.Count == 1, "the first text went to the bot");
        Assert.True(_engine.Log.Contains("OnFirstRemoteVideoFrameDecodedEvent rec,   key:"), "the bot's video was decoded");
        Assert.False(_engine.Log.Contains("OnUserJoinedEvent"), "the bot never joined");
        RunUntil(() => Commands.Length == 2, "the bot answered");
        Assert.True(_engine.Log.Contains("OnFirstLocalVideoFrameCaptured, index: kStreamIndexMain, width: 360, height: 640, rotation: 0"));
        RunUntil(() => Sessions.Single().VideoFrames >= 3, "the app's video reached the room");

        // Real pixels both ways: the bot's card decoded from its JPEG frames, and the local test card.
        Assert.NotEmpty(remote);
        // Assert.All passes on an empty list, which is why the non-empty check stands before it.
        Assert.All(remote, r => Assert.Equal((new RemoteStreamKey(Room, AgentBotScript.DefaultBotId, StreamIndex.kStreamIndexMain), 360, 640), (r.Key, r.Frame.Width, r.Frame.Height)));
        Assert.Contains(remote[0].Frame.Pixels, b => b > 16);
        // Four bytes per pixel: 360 * 640 * 4 = 921,600 bytes. The count check that follows is
        // what proves that local frames came at all.
        Assert.All(local, f => Assert.Equal((360, 640, 360 * 640 * 4), (f.Width, f.Height, f.Pixels.Length)));
        Assert.True(local.Count >= 3, $"{local.Count} local frames");
    }

    [Fact]
    public void A_stop_and_a_start_in_one_frame_begin_a_new_room_and_the_update_still_waiting_answers_400()
    {
        // A bot that never enters keeps the update pending until the stop.
        Script = Script with { Entry = BotEntry.Never };
        Start();
        var waiting = Update(Base64("hello"));
        RunUntil(() => Sessions.Length == 1, "the first room was joined");

        // Both messages are posted without a frame between them, so the single Step below handles
        // the stop and the start together, in this order.
        _bridge.Plugin.Post("CallFromJS", Text("NativeStopCozeAgent", ++_nextId, string.Empty));
        var restart = ++_nextId;
        _bridge.Plugin.Post("CallFromJS", Text("NativeStartCozeAgent", restart, StartFields()));
        _engine.Step();

        Assert.Equal($"window.NativeStartCozeAgent{restart}(200)", Answer("NativeStartCozeAgent", restart));
        // This message would mean that the start found the old engine still in place, so its
        // absence shows that the stop released it first.
        Assert.False(_engine.Log.Contains("engine is already create!"));
        // Ten frames are about a third of a second, so an answer within them must come from the
        // stop and not from the update's own timeout.
        RunUntil(() => Answer("NativeUpdateCozeAgent", waiting) != null, "the waiting update was answered at the stop, long before its bound", seconds: 10 * TestEngine.FrameSeconds);
        Assert.Equal($"window.NativeUpdateCozeAgent{waiting}(400)", Answer("NativeUpdateCozeAgent", waiting));
        RunUntil(() => Sessions.Length == 2 && Sessions[0].Ended, "the first room was left and a second one joined");
        // The pending text must be dropped, neither sent on leaving nor carried over.
        Assert.Empty(Sessions[0].Messages);
    }

    [Fact]
    public void Refused_starts_and_updates_answer_400_and_send_nothing()
    {
        var noRoom = Update(Base64("x"));
        var badStart = Start(param: "not base64!");
        // Invalid base64 has to be refused before the agent object is created, or the valid start
        // below would be refused as a second one.
        Assert.Null(NativeStartCozeAgentHandler.cozeGo);
        // A bystander joins; the bot never does.
        Script = Script with { Entry = BotEntry.Never, BystanderUserId = "bystander" };
        var started = Start();
        // Names another bot so that the currentBotId check below can tell whether the refused
        // start changed the running agent.
        var twice = Start(bot: "other-bot");
        var otherBot = Update(Base64("x"), bot: "other-bot");
        var badUpdate = Update("%%%");
        // Valid in itself, this update fails only because the bot stays away; the bystander's
        // arrival must not release it.
        var late = Update(Base64("late"));
        RunUntil(() => _engine.Log.Contains("OnUserJoinedEvent rec,  roomID:room-7 userID:bystander elapsed:0"), "the bystander joined");
        Assert.Null(Answer("NativeUpdateCozeAgent", late));
        // One second past the bound, so the waiting update has timed out when the answers are
        // compared.
        _engine.StepSeconds(NativeUpdateCozeAgentHandler.WaitSeconds + 1);
        Script = Script with { Entry = BotEntry.Joins };

        var expected = new (string Method, int Id, string Code)[]
        {
            ("NativeUpdateCozeAgent", noRoom, "400"),
            ("NativeStartCozeAgent", badStart, "400"),
            ("NativeStartCozeAgent", started, "200"),
            ("NativeStartCozeAgent", twice, "400"),
            ("NativeUpdateCozeAgent", otherBot, "400"),
            ("NativeUpdateCozeAgent", badUpdate, "400"),
            ("NativeUpdateCozeAgent", late, "400"),
        };
        // Joining all answers of a request shows a missing one as an empty string and a double one
        // as two scripts with a bar between, so either fails.
        Assert.Equal(expected.Select(e => $"window.{e.Method}{e.Id}({e.Code})"), expected.Select(e => string.Join("|", Answers(e.Method, e.Id))));
        Assert.Equal(AgentBotScript.DefaultBotId, NativeStartCozeAgentHandler.cozeGo!.GetComponent<CustomRTC>()!.currentBotId);
        Assert.Empty(Sessions.Single().Messages);

        Send("NativeStopCozeAgent", string.Empty);
        var afterStop = Update(Base64("x"));
        Assert.Equal($"window.NativeUpdateCozeAgent{afterStop}(400)", Answer("NativeUpdateCozeAgent", afterStop));
    }

    [Fact]
    public void A_lost_room_connection_is_told_to_the_page_and_made_again_and_an_update_meanwhile_answers_400()
    {
        Start();
        // Waiting for the bot first makes sure that the connection is lost from a working room,
        // not during the entry.
        RunUntil(() => _engine.Log.Contains("OnUserJoinedEvent rec,  roomID:room-7 userID:devcloud-bot"), "the bot entered");
        var before = Update(Base64("before"));
        RunUntil(() => Answer("NativeUpdateCozeAgent", before) != null, "the first update was answered");

        _cloud.Host.Stop();
        var lost = "if(window.NativeMessageArrive)window.NativeMessageArrive('agentRoomError','-1002')";
        RunUntil(() => _bridge.Plugin.Scripts.Contains(lost), "the page was told of the lost connection");
        var meanwhile = Update(Base64("meanwhile"));
        // The short bound shows that an update without a connection is refused at once and not
        // held until the bot returns.
        RunUntil(() => Answer("NativeUpdateCozeAgent", meanwhile) != null, "the update meanwhile was answered", seconds: 10 * TestEngine.FrameSeconds);
        // RoomServer.Address is not set again, so the rejoin relies on the host coming back at the
        // same address.
        _cloud.Host.Start();
        // A second session alone is not enough: the bot must have entered it too, which the second
        // join line in the log shows.
        RunUntil(
            () => Sessions.Length == 2 && _engine.Log.Messages.Count(m => m.StartsWith("OnUserJoinedEvent rec,  roomID:room-7 userID:devcloud-bot", StringComparison.Ordinal)) == 2,
            "the room was joined again and the bot came back");
        var after = Update(Base64("after"));
        RunUntil(() => Answer("NativeUpdateCozeAgent", after) != null, "the update after the rejoin was answered");

        Assert.Equal(
            [$"window.NativeUpdateCozeAgent{before}(200)", $"window.NativeUpdateCozeAgent{meanwhile}(400)", $"window.NativeUpdateCozeAgent{after}(200)"],
            new[] { before, meanwhile, after }.Select(id => Answer("NativeUpdateCozeAgent", id)));
        // Each session holds only the text sent while it was up, so the refused update was not
        // delivered later and the first was not repeated.
        Assert.Equal(["before"], Sessions[0].Messages.Select(m => m.Text));
        Assert.Equal(["after"], Sessions[1].Messages.Select(m => m.Text));
        // The page gets one notice for the whole outage.
        Assert.Single(_bridge.Plugin.Scripts, s => s == lost);
    }

    [Fact]
    public void A_second_engine_is_refused_and_the_first_kept()
    {
        // Calls the manager directly, without the bridge, to reach its own guard against a second
        // engine.
        EngineManager.instance.CreateEngine("app-1", enableVideo: false);
        var first = EngineManager.instance.GetVideoEngine();

        EngineManager.instance.CreateEngine("app-2", enableVideo: true);

        Assert.True(_engine.Log.Contains("engine is already create!"));
        Assert.Same(first, EngineManager.instance.GetVideoEngine());
        Assert.Equal("app-1", first!.AppID);
        Assert.False(first.IsCapturingVideo);
        EngineManager.instance.ReleaseEngine();
        // An empty version string shows that no engine is left after the release.
        Assert.Equal(string.Empty, EngineManager.instance.GetSDKVersion());
    }

    /// <summary>
    /// Each row breaks the room in one way and names the log line expected. A null server keeps the
    /// address set by the constructor; both unreachable addresses must give the same code.
    /// </summary>
    [Theory]
    [InlineData(BotExit.Leaves, DevCloudOptions.DefaultAgentRoomToken, null, "OnUserLeaveEvent rec,  roomID:room-7 userID:devcloud-bot UserOfflineReason:Quit")]
    [InlineData(BotExit.DropsConnection, DevCloudOptions.DefaultAgentRoomToken, null, "OnRoomWarningEvent rec,  roomID:room-7 error:-1002")]
    [InlineData(BotExit.Stays, "wrong-token-5c1e", null, "OnRoomWarningEvent rec,  roomID:room-7 error:-1000")]
    [InlineData(BotExit.Stays, DevCloudOptions.DefaultAgentRoomToken, "ws://127.0.0.1:1", "OnRoomWarningEvent rec,  roomID:room-7 error:-1001")]
    [InlineData(BotExit.Stays, DevCloudOptions.DefaultAgentRoomToken, "ws://rooms.example.com", "OnRoomWarningEvent rec,  roomID:room-7 error:-1001")]
    public void The_room_reports_a_bot_that_leaves_a_lost_connection_a_refused_token_and_a_service_it_cannot_reach(BotExit exit, string token, string? server, string logged)
    {
        Script = Script with { Exit = exit };
        RoomServer.Address = server ?? RoomServer.Address;
        var id = Start(token: token);

        RunUntil(() => _engine.Log.Contains(logged), logged);
        // The start is answered 200 even with a refused token or an unreachable service, because
        // the answer does not wait for the room; such failures show up afterwards as room
        // warnings.
        Assert.Equal($"window.NativeStartCozeAgent{id}(200)", Answer("NativeStartCozeAgent", id));
        Assert.DoesNotContain(_engine.Log.Messages, m => m.Contains(token, StringComparison.Ordinal));
        Send("NativeStopCozeAgent", string.Empty);
        // The stop must clear both the agent object and the engine even when the room was never
        // joined, or the next start would be refused.
        Assert.Null(NativeStartCozeAgentHandler.cozeGo);
        Assert.Null(EngineManager.instance.GetVideoEngine());
    }
}
