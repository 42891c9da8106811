/*
 * Tests the one-click login service over HTTP: a phone number is posted for a token, and a server
 * holding the key trades that token for the number. TokenAsync and VerifyAsync wrap the two calls
 * and both go through PostAsync. The host runs on a clock that the tests can push forward, which
 * lets a token expire without waiting. Host and clock are shared by the tests of the class, while
 * each test has its own HTTP client.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using DevCloud.OneClickLogin;
using TestSupport.Cloud;

namespace DevCloud.Tests.OneClickLogin;

/// <summary>A cloud on a clock the tests move, so that tokens can grow old.</summary>
public sealed class MovedClockCloud : IDisposable
{
    /// <summary>
    /// Clock is ready here because property initializers run before the constructor's body.
    /// </summary>
    public MovedClockCloud() => Cloud = TestCloud.With(o => o with { Time = Clock });

    public MovableClock Clock { get; } = new();

    public TestCloud Cloud { get; }

    public void Dispose() => Cloud.Dispose();

    public sealed class MovableClock : TimeProvider
    {
        /// <summary>
        /// Interlocked guards the offset, since a test moves it while the host may read the time on
        /// another thread.
        /// </summary>
        private long _aheadTicks;

        public void Advance(TimeSpan by) => Interlocked.Add(ref _aheadTicks, by.Ticks);

        /// <summary>
        /// Real time keeps running underneath; the offset only adds to it, and it stays in place
        /// for later tests.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow().AddTicks(Interlocked.Read(ref _aheadTicks));
    }
}

public sealed class OneClickLoginServiceTests : IClassFixture<MovedClockCloud>, IDisposable
{
    private readonly MovedClockCloud _cloud;
    private readonly HttpClient _http;

    public OneClickLoginServiceTests(MovedClockCloud cloud)
    {
        _cloud = cloud;
        cloud.Cloud.Reset();
        _http = new HttpClient { BaseAddress = cloud.Cloud.Host.BaseAddress };
    }

    public void Dispose() => _http.Dispose();

    private async Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(string path, string field, string value, string? key = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent([new(field, value)]) };
        if (key != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        }

        using var reply = await _http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        // An empty body becomes null, as parsing empty text as JSON would throw.
        return (reply.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    private async Task<string> TokenAsync(string phone = "13800138000")
    {
        var (status, body) = await PostAsync(OneClickLoginService.TokenPath, "phone", phone);
        Assert.Equal(HttpStatusCode.OK, status);
        return body!["token"]!.GetValue<string>();
    }

    /// <summary>
    /// A null key sends no Authorization header at all, which is a different case from a wrong key.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonNode? Body)> VerifyAsync(string token, string? key = DevCloudOptions.DefaultOneClickServerKey) =>
        PostAsync(OneClickLoginService.VerifyPath, "token", token, key);

    [Fact]
    public async Task A_token_is_redeemed_once_by_a_server_with_the_key_for_the_number_it_was_issued_to()
    {
        var token = await TokenAsync();
        // These two refusals must not use up the token, or the valid attempt below would fail.
        Assert.Equal(HttpStatusCode.Unauthorized, (await VerifyAsync(token, key: null)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await VerifyAsync(token, key: "guess")).Status);

        var (status, body) = await VerifyAsync(token);
        Assert.Equal((HttpStatusCode.OK, "13800138000"), (status, body!["phone"]!.GetValue<string>()));
        // A token already redeemed is refused with the same status as one that was never issued.
        Assert.Equal(HttpStatusCode.BadRequest, (await VerifyAsync(token)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await VerifyAsync("made-up")).Status);
    }

    [Fact]
    public async Task A_token_older_than_its_lifetime_is_refused()
    {
        var token = await TokenAsync();

        // One second past the lifetime puts the token clearly beyond the limit.
        _cloud.Clock.Advance(OneClickLoginService.TokenLifetime + TimeSpan.FromSeconds(1));

        Assert.Equal(HttpStatusCode.BadRequest, (await VerifyAsync(token)).Status);
    }

    /// <summary>
    /// Nothing, ten digits, eleven digits that start with 2, and a letter in last place: the third
    /// shows that the length alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1380013800")]
    [InlineData("23800138000")]
    [InlineData("1380013800a")]
    public async Task A_number_that_is_not_eleven_digits_gets_no_token(string phone)
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(OneClickLoginService.TokenPath, "phone", phone)).Status);
    }
}
