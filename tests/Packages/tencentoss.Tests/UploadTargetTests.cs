/*
 * Checks how an upload environment maps to an app name and signing URL, how query strings are
 * escaped and how the sign is encrypted, all without sending a request. The two service hosts are
 * static members of OssHelperV2, so the constructor sets them and Dispose puts them back to null
 * around each case, xUnit building a new instance for every one.
 */
using System.Security.Cryptography;
using System.Text;
using static TencentOss.OssHelperV2;

namespace TencentOss.Tests;

public sealed class UploadTargetTests : IDisposable
{
    public UploadTargetTests()
    {
        // One host has a trailing slash and the other has none, yet both expected URLs hold a
        // single slash before v2, so joining must cope with either form.
        TestServiceHost = "https://test-sign.example.com";
        OnlineServiceHost = "https://sign.example.com/";
    }

    public void Dispose()
    {
        TestServiceHost = null;
        OnlineServiceHost = null;
    }

    [Theory]
    [InlineData(Env.Dev, "ai-marlet-qa", "https://test-sign.example.com/v2/resource/security/sign")]
    [InlineData(Env.Qa, "ai-marlet-qa", "https://test-sign.example.com/v2/resource/security/sign")]
    [InlineData(Env.Sim, "ai-marlet-sim", "https://test-sign.example.com/v2/resource/security/sign")]
    [InlineData(Env.Online, "ai-marlet-online", "https://sign.example.com/v2/resource/security/sign")]
    public void Each_environment_has_its_app_name_and_credential_service(Env env, string appName, string url)
    {
        foreach (var server in new[] { ServerType.CN, ServerType.US })
        {
            var content = CreateContent(env, server);
            Assert.Equal(appName, content.AppName);
            Assert.Equal(url, content.URL);
        }
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(-1, 1)]
    [InlineData(0, 2)]
    public void An_environment_or_server_type_out_of_range_fails_both_properties(int env, int server)
    {
        // C# does not check these casts, so undefined numbers reach CreateContent. It must still
        // return, because the error is expected only when a property is read.
        var content = CreateContent((Env)env, (ServerType)server);

        Assert.Equal("不存在的环境配置.", Assert.Throws<InvalidOperationException>(() => _ = content.AppName).Message);
        Assert.Equal("不存在的环境配置.", Assert.Throws<InvalidOperationException>(() => _ = content.URL).Message);
    }

    [Theory]
    [InlineData("http://sign.example.com", false)]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData(null, false)]
    public void Plain_http_credential_hosts_are_allowed_only_on_loopback(string? host, bool allowed)
    {
        OnlineServiceHost = host;

        // The URL is read inside the recorded call, so a failure in either creation or the getter
        // counts as a refusal.
        var error = Record.Exception(() => CreateContent(Env.Online, ServerType.CN).URL);

        Assert.Equal(allowed, error == null);
    }

    [Fact]
    public void Query_parameters_keep_their_order_and_only_values_are_escaped()
    {
        var query = OssUtils.EscapeURLParamter(new Dictionary<string, string>
        {
            ["appName"] = "ai-marlet-qa",
            ["timestamp"] = "1700000000000",
            ["sign"] = "ab+c/d==",
            ["path"] = "/audio/*",
        });

        // The base64 characters must be escaped (+ to %2B, / to %2F, = to %3D), since a raw + is
        // commonly decoded as a space.
        Assert.Equal("?appName=ai-marlet-qa&timestamp=1700000000000&sign=ab%2Bc%2Fd%3D%3D&path=%2Faudio%2F%2A", query);
        Assert.Equal("?", OssUtils.EscapeURLParamter(new Dictionary<string, string>()));
    }

    [Fact]
    public void The_sign_is_a_pkcs1_encryption_under_the_base64_der_public_key()
    {
        using var rsa = RSA.Create(2048);
        var earliest = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var before = GetCurrentTime();
        var latest = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var text = "appNameai-marlet-qatimestamp" + before;

        var sign = RSAEncrypt(Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), text);

        // PKCS#1 encryption padding is random, so the ciphertext differs on each run and can only
        // be checked by decrypting it with the private key.
        Assert.Equal(text, Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(sign), RSAEncryptionPadding.Pkcs1)));
        Assert.InRange((long)before, earliest, latest);
    }
}
