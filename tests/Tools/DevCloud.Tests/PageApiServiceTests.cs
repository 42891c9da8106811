/*
 * Tests the echo address of the page API for three things: which page origins get a CORS answer,
 * how JSON bodies come back, and how large a body may be. Each test sends one request through the
 * fixture's HTTP client and judges only the answer to it, so no reset is needed between tests.
 */
using System.Net;
using System.Text;
using DevCloud.PageApi;

namespace DevCloud.Tests;

public sealed class PageApiServiceTests : IClassFixture<DevCloudFixture>
{
    private readonly DevCloudFixture _cloud;

    public PageApiServiceTests(DevCloudFixture cloud) => _cloud = cloud;

    private Uri Echo => new(_cloud.Host.BaseAddress, PageApiService.EchoPath);

    // The app's page origin and pages served from this machine may read the answers; any other
    // origin gets no CORS answer, so its browser keeps the reply from its page.
    [Theory]
    [InlineData(DevCloudOptions.DefaultPageOrigin, true)]
    [InlineData("http://127.0.0.1:4321", true)]
    [InlineData("https://appassets", false)]
    [InlineData("https://pages.example", false)]
    public async Task A_preflight_is_answered_for_the_apps_page_origins_only(string origin, bool allowed)
    {
        // This is the question a browser asks before a cross-origin JSON post. HttpClient does not
        // enforce CORS itself, so the test can inspect the answer for refused origins too.
        using var preflight = new HttpRequestMessage(HttpMethod.Options, Echo);
        preflight.Headers.Add("Origin", origin);
        preflight.Headers.Add("Access-Control-Request-Method", "POST");
        preflight.Headers.Add("Access-Control-Request-Headers", "content-type");

        using var answer = await _cloud.Http.SendAsync(preflight);

        // An allowed origin must be repeated exactly and once, so a "*" would fail; for any other
        // the header must be missing, which gives null.
        Assert.Equal(allowed ? origin : null, answer.Headers.TryGetValues("Access-Control-Allow-Origin", out var values) ? values.Single() : null);
    }

    [Theory]
    [InlineData("{\"n\":1,\"名\":\"值\"}", HttpStatusCode.OK, "{\"method\":\"POST\",\"body\":{\"n\":1,\"名\":\"值\"}}")]
    [InlineData("{not json", HttpStatusCode.BadRequest, "")]
    public async Task A_post_echoes_its_json_and_a_body_that_is_not_json_is_refused(string body, HttpStatusCode status, string echoed)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");

        using var answer = await _cloud.Http.PostAsync(Echo, content);

        Assert.Equal(status, answer.StatusCode);
        Assert.Equal(echoed, System.Text.RegularExpressions.Regex.Unescape(await answer.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task A_body_past_the_limit_is_refused()
    {
        // The two quotes bring the body to two bytes over the limit. It is still valid JSON, so
        // only its size can be the reason for the refusal.
        using var content = new StringContent("\"" + new string('x', PageApiService.MaxBodyBytes) + "\"", Encoding.UTF8, "application/json");

        using var answer = await _cloud.Http.PostAsync(Echo, content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
    }
}
