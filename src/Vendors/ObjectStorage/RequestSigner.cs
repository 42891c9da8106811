using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ObjectStorage;

/// <summary>
/// The store's request signature: an HMAC-SHA1 key derived from the secret key and the key time, over
/// the method, the path, and the signed query parameters and headers (names lower-cased and sorted,
/// names and values percent-escaped). The result goes into the <c>Authorization</c> header as
/// <c>q-sign-algorithm=sha1&amp;q-ak=…&amp;q-sign-time=…&amp;q-key-time=…&amp;q-header-list=…&amp;q-url-param-list=…&amp;q-signature=…</c>.
/// </summary>
internal static class RequestSigner
{
    /// <summary>The header that carries the session token of temporary credentials.</summary>
    public const string SecurityTokenHeader = "x-cos-security-token";

    /// <summary>Builds the <c>Authorization</c> value for a request valid from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static string Authorization(
        string secretId,
        string secretKey,
        DateTimeOffset start,
        DateTimeOffset end,
        string method,
        string path,
        IEnumerable<KeyValuePair<string, string>> parameters,
        IEnumerable<KeyValuePair<string, string>> headers)
    {
        var keyTime = string.Create(CultureInfo.InvariantCulture, $"{start.ToUnixTimeSeconds()};{end.ToUnixTimeSeconds()}");
        var signedParameters = Canonical(parameters);
        var signedHeaders = Canonical(headers);
        var signature = Signature(secretKey, keyTime, method, path, signedParameters, signedHeaders);
        return $"q-sign-algorithm=sha1&q-ak={secretId}&q-sign-time={keyTime}&q-key-time={keyTime}" +
            $"&q-header-list={NameList(signedHeaders)}&q-url-param-list={NameList(signedParameters)}&q-signature={signature}";
    }

    [SuppressMessage("Security", "CA5350", Justification = "The store's request signature is defined over HMAC-SHA1 and SHA-1; the server checks exactly that.")]
    private static string Signature(string secretKey, string keyTime, string method, string path, List<(string Name, string Value)> parameters, List<(string Name, string Value)> headers)
    {
        var signKey = Hex(HMACSHA1.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(keyTime)));
        var httpString = $"{method.ToLowerInvariant()}\n{path}\n{Joined(parameters)}\n{Joined(headers)}\n";
        var stringToSign = $"sha1\n{keyTime}\n{Hex(SHA1.HashData(Encoding.UTF8.GetBytes(httpString)))}\n";
        return Hex(HMACSHA1.HashData(Encoding.UTF8.GetBytes(signKey), Encoding.UTF8.GetBytes(stringToSign)));
    }

    private static List<(string Name, string Value)> Canonical(IEnumerable<KeyValuePair<string, string>> pairs) =>
        pairs.Select(p => (Name: Uri.EscapeDataString(p.Key.ToLowerInvariant()), Value: Uri.EscapeDataString(p.Value)))
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .ToList();

    private static string Joined(List<(string Name, string Value)> pairs) => string.Join('&', pairs.Select(p => $"{p.Name}={p.Value}"));

    private static string NameList(List<(string Name, string Value)> pairs) => string.Join(';', pairs.Select(p => p.Name));

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);
}
