/*
 * Fills the speech service with as many recognitions as it allows, then checks what a forged
 * address, one recognition too many and a freed place are each answered with. Every connection is
 * judged by the number in the first JSON reply, where 0 means accepted.
 */
using System.Net.WebSockets;
using System.Text.Json;
using DevCloud.Speech;

namespace DevCloud.Tests.Speech;

public sealed class SpeechRecognitionServiceTests : IClassFixture<DevCloudFixture>
{
    private readonly DevCloudFixture _cloud;

    public SpeechRecognitionServiceTests(DevCloudFixture cloud)
    {
        _cloud = cloud;
        cloud.Reset();
    }

    [Fact]
    public async Task Recognitions_beyond_the_limit_are_refused_with_4006_until_one_ends_and_a_forged_address_takes_no_slot()
    {
        var running = new List<ClientWebSocket>();
        try
        {
            for (var i = 0; i < SpeechRecognitionService.MaxRecognitions; i++)
            {
                running.Add(await OpenAsync(AsrAddress.Signed(_cloud.Host.BaseAddress)));
                Assert.Equal(0, Code(await SocketTalk.NextTextAsync(running[^1])));
            }

            // This must be the session behind running[0], because closing that socket is what ends
            // it below.
            var first = _cloud.Host.SpeechRecognition.Sessions.First();

            // Changing the nonce after signing leaves a signature made for another address. The
            // service is full here, so getting 4002 and not TooManyRecognitions shows that the
            // address is checked before the limit.
            using (var forged = await OpenAsync(AsrAddress.Signed(_cloud.Host.BaseAddress).Replace("nonce=7", "nonce=8", StringComparison.Ordinal)))
            {
                Assert.Equal(4002, Code(await SocketTalk.NextTextAsync(forged)));
            }

            using (var refused = await OpenAsync(AsrAddress.Signed(_cloud.Host.BaseAddress)))
            {
                Assert.Equal(SpeechRecognitionService.TooManyRecognitions, Code(await SocketTalk.NextTextAsync(refused)));
                Assert.Equal(SocketTalk.Closed, await SocketTalk.NextTextAsync(refused));
            }

            await running[0].CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            // The service ends a recognition in its own time after the close, so opening the next
            // one without this wait could still be refused.
            Assert.True(await TestSupport.Polling.UntilAsync(() => first.Ended), "the closed recognition did not end");
            using var next = await OpenAsync(AsrAddress.Signed(_cloud.Host.BaseAddress));
            Assert.Equal(0, Code(await SocketTalk.NextTextAsync(next)));
        }
        finally
        {
            running.ForEach(s => s.Dispose());
        }
    }

    private Task<ClientWebSocket> OpenAsync(string pathAndQuery) => SocketTalk.ConnectAsync(_cloud.Host.BaseAddress, pathAndQuery);

    private static int Code(string reply) => JsonDocument.Parse(reply).RootElement.GetProperty("code").GetInt32();
}
