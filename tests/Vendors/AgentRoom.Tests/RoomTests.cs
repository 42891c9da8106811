/*
 * Drives the room client against DevCloud's agent room, with the test stepping the engine itself.
 * Watched writes every event of a room as one line into the shared _events list, so a test
 * compares both the content and the order of what was raised. The server address is static state:
 * the constructor points it at the cloud, one test points it at a silent peer, and Dispose clears
 * it.
 */
using DevCloud;
using DevCloud.AgentRoom;
using TestSupport;
using TestSupport.Cloud;

namespace AgentRoom.Tests;

public sealed class RoomTests : IClassFixture<TestCloud>, IDisposable
{
    private readonly TestCloud _cloud;
    private readonly TestEngine _engine = new();
    private readonly List<string> _events = new();
    private readonly RoomEngine _roomEngine;

    public RoomTests(TestCloud cloud)
    {
        _cloud = cloud.Reset();
        RoomServer.Address = "ws://" + cloud.Host.BaseAddress.Authority;
        cloud.Host.AgentRoom.Script = new AgentBotScript { EnterDelay = TimeSpan.Zero, SpeechWave = TestWav.Tone(0.3, 500, 24_000) };
        _roomEngine = RoomEngine.CreateRTCVideo(new EngineParameters { AppID = "app" });
    }

    public void Dispose()
    {
        _roomEngine.Release();
        _engine.Dispose();
        RoomServer.Address = null;
    }

    private static RoomConfig Config => new() { is_auto_publish = true, isAutoSubscribeAudio = true, isAutoSubscribeVideo = true };

    private Room Watched(string id)
    {
        var room = _roomEngine.CreateRTCRoom(id);
        room.OnUserJoinedEvent += (r, user, _) => _events.Add($"joined {r} {user.UserID}");
        room.OnUserMessageReceivedEvent += (r, user, message) => _events.Add($"message {r} {user} {message}");
        room.OnUserMessageSendResultEvent += (r, id, error) => _events.Add($"result {r} {id} {error}");
        room.OnRoomErrorEvent += (r, error) => _events.Add($"error {r} {error}");
        return room;
    }

    [Fact]
    public void A_send_before_the_join_fails_as_not_joined_and_a_second_join_is_refused()
    {
        var room = Watched("r1");
        // The send returns its id at once, even though it is bound to fail; the failure is raised
        // as an event by the next engine step and carries the same id.
        var early = room.SendUserMessage("devcloud-bot", "too early");
        Assert.Empty(_events);

        _engine.Step();
        Assert.Equal([$"result r1 {early} {UserMessageSendResult.NotJoined}"], _events);
        Assert.Equal(0, room.JoinRoom(DevCloudOptions.DefaultAgentRoomToken, new UserInfo { UserID = "u1" }, Config));
        // No step lies between the two calls, so the second join is refused while the first is
        // still under way.
        Assert.Equal(-1, room.JoinRoom(DevCloudOptions.DefaultAgentRoomToken, new UserInfo { UserID = "u1" }, Config));
        _engine.RunUntil(() => _events.Contains("joined r1 devcloud-bot"), "the bot's arrival was raised");
    }

    [Fact]
    public void A_destroyed_room_raises_nothing_more_though_its_bot_goes_on_arriving()
    {
        var room = Watched("r2");
        room.JoinRoom(DevCloudOptions.DefaultAgentRoomToken, new UserInfo { UserID = "u1" }, Config);
        // Waits on the service's session list and not on the client's events, so the room is
        // destroyed before the bot's arrival has been raised.
        _engine.RunUntil(() => _cloud.Host.AgentRoom.Sessions.Count == 1, "the room was joined");
        room.SendUserMessage("devcloud-bot", "hi");
        room.Destroy();
        var session = _cloud.Host.AgentRoom.Sessions.Single();

        _engine.RunUntil(() => session.Ended, "the room's connection was closed");

        // The service has sent all it ever will before it ended: on the loopback, a few frames'
        // time reads it, and a room that still raised events would raise it in those frames.
        _engine.RunFor(10 * TestEngine.FrameSeconds);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_service_that_accepts_and_never_answers_fails_the_join_at_its_deadline_and_is_tried_again_every_second()
    {
        // Accepts connections without ever answering, so only the client's own deadline can end
        // the join.
        using var silent = new TestSupport.WebSockets.SilentPeer();
        RoomServer.Address = silent.Url();
        var room = Watched("r3");
        room.JoinRoom(DevCloudOptions.DefaultAgentRoomToken, new UserInfo { UserID = "u1" }, Config);
        var sent = room.SendUserMessage("devcloud-bot", "queued behind the join");

        // The deadline is bracketed: nothing may be raised during the first 299 frames, and both
        // events must have come within the 30 after them.
        _engine.RunFor(299 * TestEngine.FrameSeconds, () => _events.Count > 0);
        Assert.Empty(_events);
        _engine.RunFor(30 * TestEngine.FrameSeconds, () => _events.Count > 0);
        // The message queued behind the join fails first, and only then is the room's error
        // raised.
        Assert.Equal([$"result r3 {sent} {UserMessageSendResult.NotJoined}", $"error r3 {RoomErrorCode.JoinFailed}"], _events);
        // The second attempt follows the failure within 60 frames. The third takes far longer,
        // because the second must first run into its own deadline, hence the 400 frames below.
        _engine.RunFor(60 * TestEngine.FrameSeconds, () => silent.Accepted == 2);
        Assert.Equal(2, silent.Accepted);
        _engine.RunFor(400 * TestEngine.FrameSeconds, () => silent.Accepted == 3);
        Assert.Equal(3, silent.Accepted);
        Assert.Equal(2, _events.Count); // one outage, one report
    }
}
