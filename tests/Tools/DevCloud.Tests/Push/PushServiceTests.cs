/*
 * Tests the push service from both ends: devices that hold a websocket open and a server that
 * posts notifications over HTTP. DeviceAsync connects a device and waits until it is registered,
 * SendAsync posts a body with or without the server key, and the tests then compare the delivered
 * count with what each socket receives. The host is shared and reset before each test, so that
 * devices of an earlier test do not add to the counts.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using DevCloud.Push;

namespace DevCloud.Tests.Push;

public sealed class PushServiceTests : IClassFixture<DevCloudFixture>
{
    private readonly DevCloudFixture _cloud;

    public PushServiceTests(DevCloudFixture cloud)
    {
        _cloud = cloud;
        cloud.Reset();
    }

    private async Task<ClientWebSocket> DeviceAsync(string token)
    {
        var socket = await SocketTalk.ConnectAsync(_cloud.Host.BaseAddress, PushService.DevicePath);
        await SocketTalk.SendAsync(socket, $$"""{"token":"{{token}}"}""");
        // Registration happens after the message is sent, so a notification posted without this
        // wait could miss the device. The caller disposes the returned socket.
        Assert.True(await TestSupport.Polling.UntilAsync(() => _cloud.Host.Push.IsConnected(token)), "the device did not register");
        return socket;
    }

    private async Task<(HttpStatusCode Status, string Body)> SendAsync(string body, string? key = DevCloudOptions.DefaultPushServerKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, PushService.SendPath) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // Null leaves the header out, so a missing key can be tested apart from a wrong one.
        if (key != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        }

        using var reply = await _cloud.Http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_notification_reaches_the_device_of_its_token_and_one_without_a_token_reaches_every_device()
    {
        using var first = await DeviceAsync("device-1");
        using var second = await DeviceAsync("device-2");

        Assert.Equal((HttpStatusCode.OK, """{"delivered":1}"""), await SendAsync("""{"token":"device-2","payload":"/pages/news?id=7&t=你好"}"""));
        Assert.Equal("""{"payload":"/pages/news?id=7\u0026t=\u4F60\u597D"}""", await SocketTalk.NextTextAsync(second));

        Assert.Equal((HttpStatusCode.OK, """{"delivered":2}"""), await SendAsync("""{"payload":"all"}"""));
        // This is the first message read from device-1, which also proves that the notification
        // for device-2 did not reach it.
        Assert.Equal("""{"payload":"all"}""", await SocketTalk.NextTextAsync(first));
        Assert.Equal("""{"payload":"all"}""", await SocketTalk.NextTextAsync(second));

        second.Dispose();
        // The host notices a dropped socket only after a moment; until then device-2 would still
        // count as connected.
        Assert.True(await TestSupport.Polling.UntilAsync(() => !_cloud.Host.Push.IsConnected("device-2")));
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync("""{"token":"device-2","payload":"gone"}""")).Status);
    }

    /// <summary>
    /// The first two rows fail on the key. The others carry the right key and fail on the body: no
    /// JSON, no payload, a space in the token, a payload one character too long, and a short
    /// payload in a body of more than 20,000 characters.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode> Refused => new()
    {
        { """{"payload":"x"}""", null, HttpStatusCode.Unauthorized },
        { """{"payload":"x"}""", "guess", HttpStatusCode.Unauthorized },
        { "not json", DevCloudOptions.DefaultPushServerKey, HttpStatusCode.BadRequest },
        { """{"token":"device-1"}""", DevCloudOptions.DefaultPushServerKey, HttpStatusCode.BadRequest },
        { """{"token":"a b","payload":"x"}""", DevCloudOptions.DefaultPushServerKey, HttpStatusCode.BadRequest },
        { $$"""{"payload":"{{new string('x', PushService.MaxPayloadCharacters + 1)}}"}""", DevCloudOptions.DefaultPushServerKey, HttpStatusCode.BadRequest },
        { $$"""{"payload":"x","pad":"{{new string('x', 20_000)}}"}""", DevCloudOptions.DefaultPushServerKey, HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_send_without_the_server_key_or_with_a_bad_body_is_refused_and_delivers_nothing(string body, string? key, HttpStatusCode status)
    {
        // A connected device gives every refused send someone it could wrongly reach.
        using var device = await DeviceAsync("device-1");

        Assert.Equal(status, (await SendAsync(body, key)).Status);

        // Silence is proved without waiting: if the refused send had been delivered, its text
        // would be read before "after".
        Assert.Equal((HttpStatusCode.OK, """{"delivered":1}"""), await SendAsync("""{"token":"device-1","payload":"after"}"""));
        Assert.Equal("""{"payload":"after"}""", await SocketTalk.NextTextAsync(device));
    }
}
