using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevCloud.Storage;

/// <summary>
/// The store's own reading of a request signature, written apart from the client's signer so that a
/// fault in one side's canonical form shows as a refused request instead of being repeated by the
/// other. The signed text is the lower-cased method, the unescaped path, then the signed query
/// parameters and headers as <c>name=value</c> pairs joined by <c>&amp;</c> (names lower-cased,
/// names and values escaped as RFC 3986 data, sorted by escaped name), each line ending in a line
/// feed. The signature is HMAC-SHA1 (hex) of <c>sha1\n{key time}\n{SHA-1 hex of the text}\n</c> under
/// the hex HMAC-SHA1 of the key time under the secret key.
/// </summary>
internal static class StoreSignature
{
    /// <summary>The header that carries the session token of temporary credentials.</summary>
    public const string SecurityTokenHeader = "x-cos-security-token";

    private static readonly string[] RequiredFields =
        ["q-sign-algorithm", "q-ak", "q-sign-time", "q-key-time", "q-header-list", "q-url-param-list", "q-signature"];

    /// <summary>The fields of an <c>Authorization</c> value by name; null when one is missing, repeated or empty-named.</summary>
    public static IReadOnlyDictionary<string, string>? ParseAuthorization(string? authorization)
    {
        if (string.IsNullOrEmpty(authorization))
        {
            return null;
        }

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in authorization.Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !fields.TryAdd(pair[..eq], pair[(eq + 1)..]))
            {
                return null;
            }
        }

        return Array.TrueForAll(RequiredFields, fields.ContainsKey) ? fields : null;
    }

    /// <summary>The signature (lower-case hex) the request must carry.</summary>
    [SuppressMessage("Security", "CA5350", Justification = "The store's request signature is defined over HMAC-SHA1 and SHA-1.")]
    public static string Expected(
        string secretKey,
        string keyTime,
        string method,
        string path,
        IEnumerable<(string Name, string Value)> parameters,
        IEnumerable<(string Name, string Value)> headers)
    {
        var text = new StringBuilder();
        text.Append(method.ToLowerInvariant()).Append('\n');
        text.Append(path).Append('\n');
        AppendPairs(text, parameters);
        text.Append('\n');
        AppendPairs(text, headers);
        text.Append('\n');

        var signingKey = Hex(HMACSHA1.HashData(Utf8(secretKey), Utf8(keyTime)));
        var toSign = "sha1\n" + keyTime + "\n" + Hex(SHA1.HashData(Utf8(text.ToString()))) + "\n";
        return Hex(HMACSHA1.HashData(Utf8(signingKey), Utf8(toSign)));
    }

    private static void AppendPairs(StringBuilder text, IEnumerable<(string Name, string Value)> pairs)
    {
        var escaped = pairs.Select(p => (Name: Escape(p.Name.ToLowerInvariant()), Value: Escape(p.Value))).ToArray();
        Array.Sort(escaped, (a, b) => string.CompareOrdinal(a.Name, b.Name));
        for (var i = 0; i < escaped.Length; i++)
        {
            if (i > 0)
            {
                text.Append('&');
            }

            text.Append(escaped[i].Name).Append('=').Append(escaped[i].Value);
        }
    }

    /// <summary>Every UTF-8 byte outside letters, digits and <c>-._~</c> as <c>%XX</c>.</summary>
    private static string Escape(string value)
    {
        var text = new StringBuilder(value.Length);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            if (b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
                or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~')
            {
                text.Append((char)b);
            }
            else
            {
                text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }

        return text.ToString();
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);
}
