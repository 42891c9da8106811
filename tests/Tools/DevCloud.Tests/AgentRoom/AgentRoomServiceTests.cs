/*
 * Drives the agent room service of a running DevCloud host over real websockets, with each test
 * playing the app's side in hand-written JSON. OpenAsync connects and sends the first message at
 * once, and the replies are then read with ReceiveAsync, or with NextTextAsync where the bot's
 * audio does not matter. Replies must be read in the order they arrive, because each helper
 * consumes what it returns. What the service kept is checked through the host's Sessions. The host
 * is shared by the tests of the class, so the constructor resets it before each one.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using DevCloud.AgentRoom;
using TestSupport;

namespace DevCloud.Tests.AgentRoom;

public sealed class AgentRoomServiceTests : IClassFixture<DevCloudFixture>
{
    private readonly DevCloudFixture _cloud;

    public AgentRoomServiceTests(DevCloudFixture cloud)
    {
        _cloud = cloud;
        cloud.Reset();
        // xUnit builds a new instance for each test case, so every case starts with this script: a
        // bot that enters without delay and has a short tone to speak.
        cloud.Host.AgentRoom.Script = new AgentBotScript { EnterDelay = TimeSpan.Zero, SpeechWave = TestWav.Tone(0.2, 500, 24_000) };
    }

    private static string Join(string token, string room = "r1") =>
        JsonSerializer.Serialize(new { type = "join", appId = "a", roomId = room, userId = "u1", token });

    private async Task<ClientWebSocket> OpenAsync(string first)
    {
        // The caller owns the returned socket and must dispose it. Nothing is read here, so a
        // refused join shows only in the caller's first receive.
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{_cloud.Host.BaseAddress.Authority}{AgentRoomService.PathOf}"), CancellationToken.None);
        await socket.SendAsync(Encoding.UTF8.GetBytes(first), WebSocketMessageType.Text, true, CancellationToken.None);
        return socket;
    }

    private static async Task<(WebSocketMessageType Type, byte[] Bytes)> ReceiveAsync(WebSocket socket)
    {
        // One ten-second limit covers the whole message, not each fragment, so a service that
        // stays quiet fails the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // 1,048,576 bytes; a whole message has to fit, as the buffer does not grow.
        var buffer = new byte[1 << 20];
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            // Each fragment lands behind the ones before it: after fragments of 4 and 6 bytes,
            // length is 10 and the first 10 bytes are returned.
            result = await socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            length += result.Count;
        }
        while (!result.EndOfMessage);
        return (result.MessageType, buffer[..length]);
    }

    // The next text message of the service, skipping its media.
    private static async Task<string> NextTextAsync(WebSocket socket)
    {
        // A close frame comes back as the word "closed", so that tests can compare it like any
        // other reply.
        while (true)
        {
            var (type, bytes) = await ReceiveAsync(socket);
            if (type != WebSocketMessageType.Binary)
            {
                return type == WebSocketMessageType.Close ? "closed" : Encoding.UTF8.GetString(bytes);
            }
        }
    }

    /// <summary>
    /// The cases are a wrong token, an empty room, a first message that is not a join, and text
    /// that is not JSON. The first three get an error before the close, the last only the close.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"join","appId":"a","roomId":"r1","userId":"u1","token":"guess"}""", """{"type":"error","code":-1000}""")]
    [InlineData("""{"type":"join","appId":"a","roomId":"","userId":"u1","token":"devcloud-agent-room"}""", """{"type":"error","code":-1000}""")]
    [InlineData("""{"type":"message","token":"devcloud-agent-room"}""", """{"type":"error","code":-1000}""")]
    [InlineData("not json", "closed")]
    public async Task A_join_without_the_token_a_room_and_a_user_is_refused_and_closed(string first, string reply)
    {
        using var socket = await OpenAsync(first);

        Assert.Equal(reply, await NextTextAsync(socket));
        // When the expected reply was already the close, it has been consumed, and another receive
        // on that socket would throw, so nothing more is read.
        Assert.Equal("closed", reply == "closed" ? reply : await NextTextAsync(socket));
    }

    [Fact]
    public async Task The_bot_joins_speaks_answers_messages_to_it_and_refuses_messages_to_anyone_else()
    {
        using var socket = await OpenAsync(Join(DevCloudOptions.DefaultAgentRoomToken));
        Assert.Equal("""{"type":"userJoined","userId":"devcloud-bot","elapsed":0}""", await NextTextAsync(socket));
        var (type, audio) = await ReceiveAsync(socket);
        Assert.Equal(WebSocketMessageType.Binary, type);
        // The frame starts with a kind byte and the length of the speaker's name, then the name
        // itself: 1 + 1 + 12 bytes make the 14 compared here.
        Assert.Equal([AgentMedia.AudioKind, 12, .. "devcloud-bot"u8], audio[..14]);

        // Both messages go out before any reply is read. The one to "nobody" yields only a result
        // with error 3, while the one to the bot yields error 0 and then two bot messages.
        await socket.SendAsync("""{"type":"message","id":1,"to":"nobody","message":"x"}"""u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        await socket.SendAsync("""{"type":"message","id":2,"to":"devcloud-bot","message":"hi"}"""u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        string[] expected =
        [
            """{"type":"sendResult","id":1,"error":3}""",
            """{"type":"sendResult","id":2,"error":0}""",
            """{"type":"message","userId":"devcloud-bot","message":"{\u0022command\u0022:\u0022thinking\u0022}"}""",
            """{"type":"message","userId":"devcloud-bot","message":"{\u0022command\u0022:\u0022answer\u0022,\u0022received\u0022:\u0022hi\u0022}"}""",
        ];
        foreach (var line in expected)
        {
            Assert.Equal(line, await NextTextAsync(socket));
        }

        await socket.SendAsync("""{"type":"leave"}"""u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        var session = _cloud.Host.AgentRoom.Sessions.Single();
        // The service handles the leave on its own time, so the test polls for the end before it
        // compares the messages. The refused message is kept as well.
        Assert.True(await Polling.UntilAsync(() => session.Ended), "the leave did not end the session");
        Assert.Equal([(1L, "nobody", "x"), (2L, "devcloud-bot", "hi")], session.Messages);
    }
    [Fact]
    public async Task Apps_beyond_the_rooms_limit_are_refused_with_1001_until_one_leaves()
    {
        // These sockets stay open to keep their rooms occupied; the finally block disposes them
        // even when an assertion fails.
        var inRooms = new List<ClientWebSocket>();
        try
        {
            for (var i = 0; i < AgentRoomService.MaxRooms; i++)
            {
                inRooms.Add(await OpenAsync(Join(DevCloudOptions.DefaultAgentRoomToken, $"room-{i}")));
                // Waiting for the bot proves that this room is taken before the next join is sent,
                // so the count is exact when the extra app arrives.
                Assert.Contains("userJoined", await NextTextAsync(inRooms[^1]), StringComparison.Ordinal);
            }

            var first = _cloud.Host.AgentRoom.Sessions.Single(s => s.RoomId == "room-0");
            using (var refused = await OpenAsync(Join(DevCloudOptions.DefaultAgentRoomToken, "one-too-many")))
            {
                Assert.Equal("""{"type":"error","code":-1001}""", await NextTextAsync(refused));
                Assert.Equal("closed", await NextTextAsync(refused));
            }

            await inRooms[0].SendAsync("""{"type":"leave"}"""u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
            // The place is free only once the service has processed the leave; joining earlier
            // could still meet the full limit.
            Assert.True(await Polling.UntilAsync(() => first.Ended), "the room was not left");
            using var next = await OpenAsync(Join(DevCloudOptions.DefaultAgentRoomToken, "after-a-leave"));
            Assert.Contains("userJoined", await NextTextAsync(next), StringComparison.Ordinal);
        }
        finally
        {
            inRooms.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task A_session_keeps_its_messages_up_to_a_budget_and_counts_the_rest()
    {
        using var socket = await OpenAsync(Join(DevCloudOptions.DefaultAgentRoomToken));
        Assert.Contains("userJoined", await NextTextAsync(socket), StringComparison.Ordinal);
        // One message of 300,000 characters fits the budget and a second does not, so of the three
        // only the first is kept, yet all are counted and answered alike.
        var text = new string('x', 300_000);
        for (var id = 1; id <= 3; id++)
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { type = "message", id, to = "nobody", message = text })), WebSocketMessageType.Text, true, CancellationToken.None);
            Assert.Equal($$"""{"type":"sendResult","id":{{id}},"error":3}""", await NextTextAsync(socket));
        }

        var session = _cloud.Host.AgentRoom.Sessions.Single();
        Assert.Equal(3, session.MessageCount);
        Assert.Equal([(1L, "nobody", text)], session.Messages);
    }
}
