/*
 * Holds the client's RequestSigner and the store's StoreSignature to one constant signature, so
 * that a mistake shared by both can't pass as agreement. Both tests feed the same secret, time
 * span, path, parameters and headers; changing any of these inputs means working out
 * KnownSignature again. A separate theory covers how the store parses an authorization string.
 */
using DevCloud.Storage;
using ObjectStorage;

namespace DevCloud.Tests.Storage;

/// <summary>
/// One fixed request, key and time with its signature worked out apart from both implementations:
/// the client's signer and the store's check must each arrive at it on their own.
/// </summary>
public sealed class StoreSignatureTests
{
    private const string SecretKey = "k3y-For-Tests";
    /// <summary>
    /// Start and end in Unix seconds, 3600 apart. The client test passes the same two moments as
    /// DateTimeOffset values, so they must change together.
    /// </summary>
    private const string KeyTime = "1767225600;1767229200";
    private const string Path = "/store/bucket-1/dir/a b+c.txt";
    private const string KnownSignature = "a671f3480c8b5c755b34c849577692a4a3a53e21";

    /// <summary>
    /// Names are in mixed case and out of order, and the values hold characters that need escaping.
    /// The signed list must come out as partnumber;uploadid.
    /// </summary>
    private static readonly (string Name, string Value)[] Parameters = [("uploadId", "u/1+"), ("partNumber", "2")];

    private static readonly (string Name, string Value)[] Headers =
    [
        ("Host", "127.0.0.1:5081"),
        ("x-cos-security-token", "tok"),
        ("Content-Type", "text/plain; charset=utf-8"),
        ("Content-Length", "5"),
    ];

    [Fact]
    public void The_store_computes_the_known_signature()
    {
        Assert.Equal(KnownSignature, StoreSignature.Expected(SecretKey, KeyTime, "PUT", Path, Parameters, Headers));
    }

    [Fact]
    public void The_client_signs_the_known_request_with_the_known_signature()
    {
        var authorization = RequestSigner.Authorization(
            "AKIDtest",
            SecretKey,
            DateTimeOffset.FromUnixTimeSeconds(1767225600),
            DateTimeOffset.FromUnixTimeSeconds(1767229200),
            "PUT",
            Path,
            Parameters.Select(p => KeyValuePair.Create(p.Name, p.Value)),
            Headers.Select(h => KeyValuePair.Create(h.Name, h.Value)));

        // The header and parameter lists are lower-cased and sorted, whatever order the caller
        // gave.
        Assert.Equal(
            "q-sign-algorithm=sha1&q-ak=AKIDtest&q-sign-time=1767225600;1767229200&q-key-time=1767225600;1767229200" +
            "&q-header-list=content-length;content-type;host;x-cos-security-token&q-url-param-list=partnumber;uploadid" +
            "&q-signature=" + KnownSignature,
            authorization);
    }

    /// <summary>
    /// The first row shows that a field may be empty as long as it is present. The others drop
    /// q-url-param-list, repeat q-ak, add a field without a name, or give nothing at all.
    /// </summary>
    [Theory]
    [InlineData("q-sign-algorithm=sha1&q-ak=a&q-sign-time=1;2&q-key-time=1;2&q-header-list=host&q-url-param-list=&q-signature=s", true)]
    [InlineData("q-sign-algorithm=sha1&q-ak=a&q-sign-time=1;2&q-key-time=1;2&q-header-list=host&q-signature=s", false)]
    [InlineData("q-sign-algorithm=sha1&q-ak=a&q-ak=b&q-sign-time=1;2&q-key-time=1;2&q-header-list=host&q-url-param-list=&q-signature=s", false)]
    [InlineData("=x&q-sign-algorithm=sha1&q-ak=a&q-sign-time=1;2&q-key-time=1;2&q-header-list=host&q-url-param-list=&q-signature=s", false)]
    [InlineData("", false)]
    public void An_authorization_needs_every_field_once(string authorization, bool wellFormed)
    {
        Assert.Equal(wellFormed, StoreSignature.ParseAuthorization(authorization) != null);
    }
}
