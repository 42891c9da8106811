/*
 * Tests the first-generation upload helper, which asks a credential address for temporary keys and
 * then stores a file. A local HTTP peer plays the credential address and records its requests,
 * while the credentials it hands out are real ones from the shared TestCloud, so the upload itself
 * succeeds against that store. ServeCredentials has to run before PutObject, because it maps the
 * "swap" path the content points to. The tests then compare the recorded request, the returned
 * address and the engine log.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using DevCloud.Credentials;
using Engine.Logging;
using TestSupport.Cloud;
using TestSupport.Http;

namespace TencentOss.Tests;

public sealed class OssHelperTests : UploadFixture, IClassFixture<TestCloud>
{
    private readonly TestHttpPeer _swap = new();
    private readonly List<PeerRequest> _asked = new();
    private readonly string _file;

    public OssHelperTests(TestCloud cloud)
        : base(cloud)
    {
        _file = Path.Combine(Engine.Root, "voice.mp3");
        File.WriteAllBytes(_file, [1, 2, 3, 4, 5]);
    }

    /// <summary>
    /// The peer belongs to this class and is closed before the base class releases what it holds.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        _swap.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public void The_target_path_scopes_the_request_and_the_key_and_the_token_goes_in_a_header()
    {
        ServeCredentials(success: true);
        var content = OssHelper.CreateContent("app", "pod-7", _swap.Url("swap"), "token-1", "audio", isDebug: true);

        var url = Run(OssHelper.PutObject(content, _file, ".mp3"));

        var asked = Assert.Single(_asked);
        Assert.Equal("path=%2Faudio%2F%2A", asked.Query);
        Assert.Equal("pod-7", asked.Header("tavell-podenv"));
        Assert.Equal("token-1", asked.Header("accesstoken"));
        // The key is the target folder, a new 36-character identifier and the given extension.
        // Braces are doubled because the pattern is an interpolated string.
        Assert.Matches($"^{Cloud.BaseAddress}cdn/devcloud-uploads/audio/[0-9a-f-]{{36}}\\.mp3$", url);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, Run(Http.GetByteArrayAsync(url)));
    }

    [Fact]
    public void Without_a_token_the_request_still_goes_with_a_warning_and_no_token_header()
    {
        ServeCredentials(success: true);

        Run(OssHelper.PutObject(OssHelper.CreateContent("app", "pod", _swap.Url("swap"), string.Empty, "photo", false), _file, ".jpg"));

        Assert.Null(Assert.Single(_asked).Header("accesstoken"));
        Assert.True(Engine.Log.Contains("oss上传没有鉴权信息....", LogLevel.Warning));
    }

    [Fact]
    public void A_reply_with_code_200_but_no_success_is_refused_with_an_empty_result()
    {
        ServeCredentials(success: false);

        var url = Run(OssHelper.PutObject(OssHelper.CreateContent("app", "pod", _swap.Url("swap"), "t", "audio", false), _file, ".mp3"));

        Assert.Equal(string.Empty, url);
        // The code is 200, yet success is false: both must be right before the upload goes on, and
        // the log shows both values.
        Assert.True(Engine.Log.Contains("oss service error: oss upload with an error code 200 success data: False", LogLevel.Error));
    }

    [Fact]
    public void Targets_need_a_path_and_are_not_built_without_one()
    {
        Assert.Equal(
            "create oss content with an error param path,expect is not empty",
            Assert.Throws<ArgumentException>(() => OssHelper.CreateContent("a", "e", "https://x/", "t", string.Empty, false)).Message);
        // The parameterless constructor exists but throws, so a content without a path can't be
        // made by going round CreateContent.
        Assert.Equal("不能随意构造OssContent.", Assert.Throws<InvalidOperationException>(() => new OssHelper.OssContent()).Message);
        Assert.Equal("/audio/*", new OssHelper.OssContent("audio").pathWildcards);
    }

    // The first-generation service: credentials issued by DevCloud, wrapped the old way.
    private void ServeCredentials(bool success)
    {
        var ts = OssHelperV2.GetCurrentTime().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The signed text joins names and values in the order appName, timestamp. It has to use
        // the same app name and time string as the query below, or the service can't match the
        // signature.
        var sign = OssHelperV2.RSAEncrypt(Cloud.PublicKey, "appNameai-marlet-qatimestamp" + ts);
        var v2 = Run(Http.GetFromJsonAsync<JsonNode>(
            new Uri(Cloud.BaseAddress, UploadCredentialService.SignPath) +
            OssUtils.EscapeURLParamter(new Dictionary<string, string> { ["appName"] = "ai-marlet-qa", ["timestamp"] = ts, ["sign"] = sign })))!;
        // Wraps the newer reply in the older envelope. Nodes are cloned because a JsonNode can
        // have only one parent, and adding one that still belongs to v2 would throw. The CDN
        // address loses its trailing slash.
        var reply = new JsonObject
        {
            ["success"] = success,
            ["message"] = "ok",
            ["code"] = 200,
            ["data"] = new JsonObject
            {
                ["code"] = "0",
                ["info"] = "success",
                ["resultInfo"] = v2["resultInfo"]!.DeepClone(),
                ["bucketInfo"] = new JsonObject
                {
                    ["region"] = v2["bucketInfo"]!["region"]!.DeepClone(),
                    ["bucketName"] = v2["bucketInfo"]!["bucketName"]!.DeepClone(),
                    ["cdnUrl"] = v2["bucketInfo"]!["cdnUrl"]!.GetValue<string>().TrimEnd('/'),
                },
            },
        };
        _swap.Map("swap", request =>
        {
            // The peer may handle requests on other threads, and List is not safe for concurrent
            // writes.
            lock (_asked)
            {
                _asked.Add(request);
            }

            return PeerReply.Text(reply.ToJsonString());
        });
    }
}
