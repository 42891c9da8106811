/*
 * Checks the host's signed credential endpoint over HTTP: what a good request gets, which requests
 * are refused and how scripted faults change the answer. Queries come from the fixture, which
 * encrypts the app name and timestamp with the host's public key, except where a test needs a
 * broken sign. Faults are queued on the host before the request that is to meet them, so the order
 * of calls matters.
 */
using System.Net;
using System.Text.Json.Nodes;
using DevCloud.Credentials;
using DevCloud.Faults;

namespace DevCloud.Tests.Credentials;

public sealed class UploadCredentialServiceTests : IClassFixture<DevCloudFixture>
{
    private readonly DevCloudFixture _cloud;

    /// <summary>
    /// xunit creates this class anew for each test and each theory row while the fixture is shared,
    /// so the reset here runs before every case.
    /// </summary>
    public UploadCredentialServiceTests(DevCloudFixture cloud)
    {
        _cloud = cloud;
        _cloud.Reset();
    }

    [Fact]
    public async Task A_correctly_signed_request_gets_credentials_and_the_bucket_of_its_environment()
    {
        var response = await _cloud.Http.GetAsync(_cloud.CredentialQuery("ai-marlet-sim", DevCloudFixture.NowMs()));
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("success", reply["info"]!.GetValue<string>());
        // The code must be a JSON string: GetValue<string> throws on a number.
        Assert.Equal("0", reply["code"]!.GetValue<string>());
        var credentials = reply["resultInfo"]!["credentials"]!;
        Assert.All(["tmpSecretId", "tmpSecretKey", "sessionToken"], name => Assert.False(string.IsNullOrEmpty(credentials[name]!.GetValue<string>())));
        // The expiry is in Unix seconds, while the request's timestamp is in milliseconds.
        Assert.True(reply["resultInfo"]!["expiredTime"]!.GetValue<long>() > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var bucket = reply["bucketInfo"]!;
        Assert.Equal("sim/", bucket["fileBasePath"]!.GetValue<string>());
        Assert.Equal(new Uri(_cloud.Host.BaseAddress, "/cdn/devcloud-uploads/").ToString(), bucket["cdnUrl"]!.GetValue<string>());
    }

    /// <summary>
    /// Each row holds the app, an offset in milliseconds added to the current time, and the text to
    /// sign, where null means the text that matches the query.
    /// </summary>
    public static TheoryData<string, long, string?> Refusals => new()
    {
        { "ai-marlet-unknown", 0, null },                      // app that is not ours
        { "ai-marlet-qa", -10 * 60 * 1000, null },            // timestamp ten minutes old
        { "ai-marlet-qa", +10 * 60 * 1000, null },            // timestamp from the future
        { "ai-marlet-qa", 0, "appNameai-marlet-onlinetimestamp1" }, // signed over another text
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Requests_that_fail_a_check_are_refused_with_a_json_reason(string app, long offsetMs, string? signedText)
    {
        // The offset is applied before signing, so in the rows without their own text the sign
        // agrees with the query, and the app or the time is left as the reason for refusal.
        var response = await _cloud.Http.GetAsync(_cloud.CredentialQuery(app, DevCloudFixture.NowMs() + offsetMs, signedText));
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal("403", reply["code"]!.GetValue<string>());
        Assert.Null(reply["resultInfo"]);
    }

    [Fact]
    public async Task A_sign_that_is_not_base64_or_not_encrypted_with_the_key_is_refused()
    {
        var query = $"{UploadCredentialService.SignPath}?appName=ai-marlet-qa&timestamp={DevCloudFixture.NowMs()}&sign=";
        // An asterisk is outside the base64 alphabet, so this sign cannot even be decoded.
        Assert.Equal(HttpStatusCode.Forbidden, (await _cloud.Http.GetAsync(query + "not*base64")).StatusCode);
        // This one decodes, to 256 bytes that were not encrypted with the key. Escaping keeps the
        // base64 signs +, / and = intact in the query.
        Assert.Equal(HttpStatusCode.Forbidden, (await _cloud.Http.GetAsync(query + Uri.EscapeDataString(Convert.ToBase64String(new byte[256])))).StatusCode);
    }

    /// <summary>
    /// The first three rows keep status 200 and spoil only the body, so a client that looks at the
    /// status alone would miss them.
    /// </summary>
    [Theory]
    [InlineData(Fault.CodeOne, 200, "\"code\":\"1\"")]
    [InlineData(Fault.WrongInfo, 200, "\"info\":\"Success\"")]
    [InlineData(Fault.NumericZeroCode, 200, "\"code\":0,")]
    [InlineData(Fault.EmptyServerError, 500, "")]
    [InlineData(Fault.HtmlBadGateway, 502, "<html>")]
    [InlineData(Fault.NotFoundJson, 404, "{\"code\":\"404\"")]
    public async Task Scripted_faults_answer_the_next_request_then_the_service_is_normal_again(Fault fault, int status, string bodyPart)
    {
        _cloud.Host.Faults.Next(UploadCredentialService.ServiceName, fault);
        var query = _cloud.CredentialQuery("ai-marlet-qa", DevCloudFixture.NowMs());

        var faulty = await _cloud.Http.GetAsync(query);
        var body = await faulty.Content.ReadAsStringAsync();
        // The same query is sent again, so the only difference from the first request is that the
        // fault has been used up.
        var normal = await _cloud.Http.GetAsync(query);

        Assert.Equal(status, (int)faulty.StatusCode);
        Assert.Contains(bodyPart, body);
        // Every string contains the empty string, so the row with an empty part needs this
        // stricter check.
        if (bodyPart.Length == 0)
        {
            Assert.Empty(body);
        }

        Assert.Contains("\"code\":\"0\"", await normal.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Missing_bucket_info_and_a_reset_mid_body_can_be_scripted()
    {
        var query = _cloud.CredentialQuery("ai-marlet-qa", DevCloudFixture.NowMs());
        // Two faults are queued at once and taken in order, one per request: the first reply lacks
        // its bucket, the second breaks off.
        _cloud.Host.Faults.Next(UploadCredentialService.ServiceName, Fault.MissingBucketInfo);
        _cloud.Host.Faults.Next(UploadCredentialService.ServiceName, Fault.ResetMidBody);

        var reply = JsonNode.Parse(await _cloud.Http.GetStringAsync(query))!;
        Assert.NotNull(reply["resultInfo"]);
        Assert.Null(reply["bucketInfo"]);
        // GetStringAsync reads the whole body, so the broken connection surfaces here; any
        // exception type is accepted.
        await Assert.ThrowsAnyAsync<Exception>(() => _cloud.Http.GetStringAsync(query));
    }
}
