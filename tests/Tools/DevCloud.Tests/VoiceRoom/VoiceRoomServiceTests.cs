/*
 * Speaks the room protocol over raw websockets to check refused joins, relayed media, oversized
 * stills, a member that does not read, and uids already taken. Messages are read strictly in
 * order: JoinAsync consumes the "joined" reply, so whatever a member reads next is news of the
 * others or their media. A test with two members therefore reads "user-joined" from the first
 * before expecting anything else. The fixture is shared, so the constructor resets it and switches
 * the scripted peer off; the one test about that peer switches it on again.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using DevCloud.VoiceRoom;

namespace DevCloud.Tests.VoiceRoom;

/// <summary>The room server as a client that speaks its protocol by hand sees it.</summary>
public sealed class VoiceRoomServiceTests : IClassFixture<DevCloudFixture>
{
    private readonly DevCloudFixture _cloud;

    public VoiceRoomServiceTests(DevCloudFixture cloud)
    {
        _cloud = cloud;
        cloud.Reset();
        // Without the scripted peer the members are just those a test joins itself, so the
        // messages it reads can be compared one by one.
        cloud.Host.VoiceRoom.PeerEnabled = false;
    }

    /// <summary>
    /// Each row spoils one field of a join, so the reason and the message can be tied to that
    /// field: the token, the app id, an empty channel, and a channel with a space in it.
    /// </summary>
    public static TheoryData<string, int, string> Refused => new()
    {
        { """{"type":"join","appId":"a","token":"wrong","channel":"c","uid":1}""", VoiceRoomService.InvalidToken, "invalid token" },
        { """{"type":"join","appId":"","token":"devcloud-voice","channel":"c","uid":1}""", VoiceRoomService.InvalidAppId, "invalid app id" },
        { """{"type":"join","appId":"a","token":"devcloud-voice","channel":"","uid":1}""", VoiceRoomService.InvalidChannelName, "invalid channel name" },
        { """{"type":"join","appId":"a","token":"devcloud-voice","channel":"has space","uid":1}""", VoiceRoomService.InvalidChannelName, "invalid channel name" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_join_it_cannot_take_is_refused_with_its_reason_and_closed(string join, int reason, string message)
    {
        using var socket = await ConnectAsync();
        await SendTextAsync(socket, join);

        var answer = await ReceiveJsonAsync(socket);
        Assert.Equal("refused", answer.GetProperty("type").GetString());
        Assert.Equal(reason, answer.GetProperty("reason").GetInt32());
        Assert.Equal(message, answer.GetProperty("message").GetString());
        // The close must come as a message after the refusal, so that the client has read the
        // reason before the connection goes.
        Assert.Equal(WebSocketMessageType.Close, (await ReceiveAsync(socket)).MessageType);
    }

    /// <summary>
    /// Unparsable text and a well-formed message of another type are treated alike: neither gets a
    /// "refused" answer, and the first thing read back is the close.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"type":"leave"}""")]
    public async Task A_first_message_that_is_not_a_join_ends_the_connection(string first)
    {
        using var socket = await ConnectAsync();
        await SendTextAsync(socket, first);
        var end = await ReceiveAsync(socket);
        Assert.Equal(WebSocketMessageType.Close, end.MessageType);
        // The socket has a CloseStatus only once the close frame has been received, so the read
        // above has to come first.
        Assert.Equal(WebSocketCloseStatus.ProtocolError, socket.CloseStatus);
    }

    /// <summary>
    /// A relayed frame is the sent one with the sender's uid put in after the kind byte, as four
    /// bytes with the highest first. Uid 12 becomes 0, 0, 0, 12, so [1, 0, 7, ...] arrives as [1,
    /// 0, 0, 0, 12, 0, 7, ...].
    /// </summary>
    public static TheoryData<byte[], byte[]> Media => new()
    {
        { [1, 0, 7, 0xAA, 0xBB], [1, 0, 0, 0, 12, 0, 7, 0xAA, 0xBB] }, // voice: kind, sequence, packet
        { [2, 0xFF, 0xD8, 0xFF], [2, 0, 0, 0, 12, 0xFF, 0xD8, 0xFF] }, // video: kind, still
    };

    [Theory]
    [MemberData(nameof(Media))]
    public async Task Media_is_relayed_to_the_others_with_the_senders_uid_and_a_leave_is_told(byte[] sent, byte[] relayed)
    {
        using var first = await JoinAsync(11);
        using var second = await JoinAsync(12);
        // This news is already on its way to the first member and must be taken off the socket, or
        // the media read below would return it instead.
        Assert.Equal("user-joined", (await ReceiveJsonAsync(first)).GetProperty("type").GetString());

        await second.SendAsync(new byte[] { 9, 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None); // no such kind: dropped
        // Sent after the frame of unknown kind, so its arrival as the very next message shows that
        // the earlier frame was not relayed.
        await second.SendAsync(sent, WebSocketMessageType.Binary, true, CancellationToken.None);
        var (type, bytes) = await ReceiveAsync(first);
        Assert.Equal(WebSocketMessageType.Binary, type);
        Assert.Equal(relayed, bytes);

        await SendTextAsync(second, """{"type":"leave"}""");
        Assert.Equal("left", (await ReceiveJsonAsync(second)).GetProperty("type").GetString());
        var offline = await ReceiveJsonAsync(first);
        // Reason 0 goes with a leave that the member announced; a connection closed on an
        // oversized still gives 1.
        Assert.Equal(("user-offline", 12u, 0), (offline.GetProperty("type").GetString(), offline.GetProperty("uid").GetUInt32(), offline.GetProperty("reason").GetInt32()));
    }

    [Fact]
    public async Task A_still_larger_than_the_room_takes_closes_the_senders_connection_as_too_big()
    {
        using var first = await JoinAsync(21);
        using var second = await JoinAsync(22);
        Assert.Equal("user-joined", (await ReceiveJsonAsync(first)).GetProperty("type").GetString());

        // The length counts the kind byte, so the whole message is just one byte over the limit.
        var still = new byte[RoomFrame.MaxMediaBytes + 1];
        still[0] = RoomFrame.VideoKind;
        await second.SendAsync(still, WebSocketMessageType.Binary, true, CancellationToken.None);

        Assert.Equal(WebSocketMessageType.Close, (await ReceiveAsync(second)).MessageType);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, second.CloseStatus);
        Assert.Contains("longer than the room takes", second.CloseStatusDescription, StringComparison.Ordinal);
        var offline = await ReceiveJsonAsync(first);
        // The member never sent a leave, so the others are told reason 1 and not 0.
        Assert.Equal(("user-offline", 22u, 1), (offline.GetProperty("type").GetString(), offline.GetProperty("uid").GetUInt32(), offline.GetProperty("reason").GetInt32()));
    }

    [Fact]
    public async Task A_member_flooded_with_stills_it_does_not_read_still_gets_the_news()
    {
        using var slow = await JoinAsync(31);
        using var sender = await JoinAsync(32);
        // 200 stills of 64 KiB come to 12.5 MiB before the late member joins, and as much again
        // after it. The news of uid 33 thus has a flood on both sides of it while the slow member
        // reads nothing.
        var still = new byte[64 * 1024];
        still[0] = RoomFrame.VideoKind;
        for (var i = 0; i < 200; i++)
        {
            await sender.SendAsync(still, WebSocketMessageType.Binary, true, CancellationToken.None);
        }

        using var late = await JoinAsync(33);
        for (var i = 0; i < 200; i++)
        {
            await sender.SendAsync(still, WebSocketMessageType.Binary, true, CancellationToken.None);
        }

        var news = new List<string>();
        // Relaying adds four bytes of uid to a frame, so the buffer has to be a little larger than
        // the largest media a sender may send.
        var buffer = new byte[RoomFrame.MaxMediaBytes + 16];
        // One deadline for all the reading. If the news never comes, the loop ends and the
        // comparison below shows what is missing, where an escaping cancellation would not.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            while (!news.Contains("user-joined 33"))
            {
                var length = 0;
                WebSocketReceiveResult received;
                do
                {
                    received = await slow.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), limit.Token);
                    length += received.Count;
                }
                while (!received.EndOfMessage);

                // Stills are read only to get past them; how many of them arrive is left open.
                if (received.MessageType == WebSocketMessageType.Text)
                {
                    var message = JsonDocument.Parse(buffer.AsMemory(0, length)).RootElement;
                    news.Add($"{message.GetProperty("type").GetString()} {message.GetProperty("uid").GetUInt32()}");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // What came by then is all there is.
        }

        // Comparing the whole list also checks the order, that nothing is told twice, and that the
        // member is not told of its own join.
        Assert.Equal(["user-joined 32", "user-joined 33"], news);
    }

    [Fact]
    public async Task A_uid_already_in_the_channel_is_refused_and_its_member_stays_until_it_leaves()
    {
        using var member = await JoinAsync(41);
        using (var intruder = await ConnectAsync())
        {
            // The app id differs from the member's while the channel and uid are the same, so a
            // different app id does not make a uid free again.
            await SendTextAsync(intruder, $$"""{"type":"join","appId":"b","token":"{{DevCloudOptions.DefaultVoiceRoomToken}}","channel":"relay","uid":41}""");
            var refused = await ReceiveJsonAsync(intruder);
            Assert.Equal(("refused", VoiceRoomService.RejectedByServer, "uid in use"), (refused.GetProperty("type").GetString(), refused.GetProperty("reason").GetInt32(), refused.GetProperty("message").GetString()));
        }

        // The refused join must neither replace the member nor add a second entry under its uid.
        Assert.Equal([41u], _cloud.Host.VoiceRoom.MembersOf("relay").Select(m => m.Uid));
        await SendTextAsync(member, """{"type":"leave"}""");
        Assert.Equal("left", (await ReceiveJsonAsync(member)).GetProperty("type").GetString()); // nothing came between
        // The "left" reply alone does not show that the channel's list is empty, and the uid can
        // be joined again only after it has been given up.
        Assert.True(await TestSupport.Polling.UntilAsync(() => _cloud.Host.VoiceRoom.MembersOf("relay").Count == 0));
        using var again = await JoinAsync(41);
    }

    [Fact]
    public async Task The_scripted_peers_uid_is_taken_in_every_channel_it_speaks_in()
    {
        // Overrides the constructor's setting; it must be done before the join, which is judged
        // against the peer's uid.
        _cloud.Host.VoiceRoom.PeerEnabled = true;
        _cloud.Host.VoiceRoom.PeerVoice = new float[1600];
        using var socket = await ConnectAsync();
        await SendTextAsync(socket, $$"""{"type":"join","appId":"a","token":"{{DevCloudOptions.DefaultVoiceRoomToken}}","channel":"peer","uid":{{VoiceRoomService.PeerUid}}}""");

        Assert.Equal(VoiceRoomService.RejectedByServer, (await ReceiveJsonAsync(socket)).GetProperty("reason").GetInt32());
        // A refused join must leave no member behind in the channel.
        Assert.Empty(_cloud.Host.VoiceRoom.MembersOf("peer"));
    }

    private static async Task SendTextAsync(ClientWebSocket socket, string text) =>
        await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Makes a single receive call, so it suits the short messages of these tests: of a longer one
    /// it returns at most 8192 bytes and leaves the rest for the next call. It throws when nothing
    /// arrives within ten seconds.
    /// </summary>
    private static async Task<(WebSocketMessageType MessageType, byte[] Bytes)> ReceiveAsync(ClientWebSocket socket)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[8192];
        var received = await socket.ReceiveAsync(buffer, limit.Token);
        return (received.MessageType, buffer[..received.Count]);
    }

    private static async Task<JsonElement> ReceiveJsonAsync(ClientWebSocket socket)
    {
        var (type, bytes) = await ReceiveAsync(socket);
        Assert.Equal(WebSocketMessageType.Text, type);
        // The clone does not depend on the parsed document, so callers can keep the element
        // without holding on to the document.
        return JsonDocument.Parse(bytes).RootElement.Clone();
    }

    private async Task<ClientWebSocket> ConnectAsync()
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{_cloud.Host.BaseAddress.Authority}{VoiceRoomService.PathOf}"), CancellationToken.None);
        return socket;
    }

    /// <summary>
    /// Joins the fixed channel "relay", so all members made here see each other. The "joined" reply
    /// is consumed, which also guarantees that the member is in the room before the test goes on.
    /// </summary>
    private async Task<ClientWebSocket> JoinAsync(uint uid)
    {
        var socket = await ConnectAsync();
        await SendTextAsync(socket, $$"""{"type":"join","appId":"a","token":"{{DevCloudOptions.DefaultVoiceRoomToken}}","channel":"relay","uid":{{uid}}}""");
        Assert.Equal("joined", (await ReceiveJsonAsync(socket)).GetProperty("type").GetString());
        return socket;
    }
}
