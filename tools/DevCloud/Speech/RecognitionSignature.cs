using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevCloud.Speech;

/// <summary>
/// Checks the signed address a recognition client opens: the "signature" pair must be the Base64
/// HMAC-SHA1, under the secret key, of host + path + "?" + every other pair (unescaped) sorted by
/// key and joined with "&amp;"; and the "expired" time must not have passed. Compares in constant
/// time and never echoes the signature.
/// </summary>
public static class RecognitionSignature
{
    /// <summary>The longest address looked at.</summary>
    public const int MaxUrlLength = 4096;

    public enum Verdict
    {
        Accepted,
        Malformed,
        BadSignature,
        Expired,
    }

    [SuppressMessage("Security", "CA5350", Justification = "The recognition address is signed with HMAC-SHA1; clients sign exactly that.")]
    public static Verdict Check(string url, string secretKey, DateTimeOffset now)
    {
        var start = url.IndexOf("://", StringComparison.Ordinal);
        var question = url.IndexOf('?', StringComparison.Ordinal);
        if (url.Length > MaxUrlLength || start <= 0 || question < start + 3 || question == url.Length - 1)
        {
            return Verdict.Malformed;
        }

        string? signature = null;
        var pairs = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in url[(question + 1)..].Split('&'))
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0)
            {
                return Verdict.Malformed;
            }

            var key = Uri.UnescapeDataString(part[..equals]);
            var value = Uri.UnescapeDataString(part[(equals + 1)..]);
            if (key == "signature")
            {
                signature = value;
            }
            else if (!pairs.TryAdd(key, value))
            {
                return Verdict.Malformed;
            }
        }

        if (signature is null || !pairs.TryGetValue("expired", out var expiredText)
            || !long.TryParse(expiredText, NumberStyles.None, CultureInfo.InvariantCulture, out var expired))
        {
            return Verdict.Malformed;
        }

        var signed = $"{url[(start + 3)..question]}?{string.Join('&', pairs.Select(p => p.Key + "=" + p.Value))}";
        var expected = HMACSHA1.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(signed));
        var given = new byte[expected.Length];
        if (!Convert.TryFromBase64String(signature, given, out var length) || length != expected.Length
            || !CryptographicOperations.FixedTimeEquals(given, expected))
        {
            return Verdict.BadSignature;
        }

        return expired < now.ToUnixTimeSeconds() ? Verdict.Expired : Verdict.Accepted;
    }
}
