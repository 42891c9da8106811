/*
 * Tests how the websocket services treat clients that connect and then stall or send too much. The
 * cloud is set up with deadlines of 300 milliseconds, so a test can simply hold back and read
 * until the service closes the socket. One cloud serves the whole class and is reset before each
 * test.
 */
using System.Net.WebSockets;
using System.Text.Json;
using DevCloud.AgentRoom;
using DevCloud.Push;
using DevCloud.VoiceRoom;
using TestSupport.Cloud;

namespace DevCloud.Tests;

/// <summary>A cloud whose joins and recognitions wait only a moment, so their deadlines show quickly.</summary>
public sealed class QuickLimitsCloud : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(300);

    public TestCloud Cloud { get; } = TestCloud.With(o => o with { JoinDeadline = Limit, RecognitionIdleLimit = Limit });

    public void Dispose() => Cloud.Dispose();
}

/// <summary>What a client that connects and then holds back costs the services: a deadline, and nothing kept for it.</summary>
public sealed class ServerLimitsTests(QuickLimitsCloud quick) : IClassFixture<QuickLimitsCloud>
{
    /// <summary>
    /// Runs for each test case, as xUnit creates a new instance every time.
    /// </summary>
    private readonly DevCloudHost _host = quick.Cloud.Reset().Host;

    [Theory]
    [InlineData(AgentRoomService.PathOf)]
    [InlineData(VoiceRoomService.PathOf)]
    [InlineData(PushService.DevicePath)]
    public async Task A_socket_that_does_not_say_who_it_is_in_time_is_closed(string path)
    {
        using var socket = await SocketTalk.ConnectAsync(_host.BaseAddress, path);

        // Nothing is sent after connecting. Five seconds leave ample room for a 300 millisecond
        // deadline on a slow machine.
        Assert.Equal(SocketTalk.Closed, await SocketTalk.NextTextAsync(socket, seconds: 5));
    }

    [Fact]
    public async Task An_agent_room_join_longer_than_a_join_is_closed_before_its_token_is_looked_at()
    {
        using var socket = await SocketTalk.ConnectAsync(_host.BaseAddress, AgentRoomService.PathOf);
        // The user id alone is as long as a whole join may be, so the JSON around it exceeds the
        // limit. The token is right, which leaves the size as the reason for the close.
        var padding = new string('x', AgentRoomService.MaxJoinBytes);
        await SocketTalk.SendAsync(socket, JsonSerializer.Serialize(new { type = "join", appId = "a", roomId = "r", userId = padding, token = DevCloudOptions.DefaultAgentRoomToken }));

        Assert.Equal(SocketTalk.Closed, await SocketTalk.NextTextAsync(socket));
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, socket.CloseStatus);
        Assert.Empty(_host.AgentRoom.Sessions);
    }

    [Fact]
    public async Task A_recognition_that_sends_no_audio_is_ended_with_code_4008()
    {
        using var socket = await SocketTalk.ConnectAsync(_host.BaseAddress, AsrAddress.Signed(_host.BaseAddress));
        // Code 0 shows that the signed address was accepted, so the 4008 that follows comes from
        // the missing audio and not from the signature.
        Assert.Equal(0, Code(await SocketTalk.NextTextAsync(socket)));

        Assert.Equal(4008, Code(await SocketTalk.NextTextAsync(socket, seconds: 5)));
        Assert.Equal(SocketTalk.Closed, await SocketTalk.NextTextAsync(socket));
    }

    private static int Code(string reply) => JsonDocument.Parse(reply).RootElement.GetProperty("code").GetInt32();
}
