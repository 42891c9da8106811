/*
 * Builds the path and query of a speech recognition request, signed with HMAC-SHA1, for tests that
 * open a recognition socket.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using DevCloud.Speech;

namespace DevCloud.Tests;

/// <summary>A recognition address signed for the service's default credentials, as a client signs it.</summary>
internal static class AsrAddress
{
    public static string Signed(Uri baseAddress)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The sort order is part of what is signed: expired, nonce, secretid, timestamp, voice_id.
        var pairs = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["secretid"] = DevCloudOptions.DefaultAsrSecretId,
            ["timestamp"] = now.ToString(CultureInfo.InvariantCulture),
            ["expired"] = (now + 600).ToString(CultureInfo.InvariantCulture),
            ["nonce"] = "7",
            ["voice_id"] = Guid.NewGuid().ToString("N"),
        };
        var path = SpeechRecognitionService.PathPrefix + DevCloudOptions.DefaultAsrAppId;
        var query = string.Join('&', pairs.Select(p => p.Key + "=" + p.Value));
        // The signature covers host, port, path and query, but not the scheme. It is escaped when
        // appended, because Base64 can contain +, / and =.
        var signature = HMACSHA1.HashData(Encoding.UTF8.GetBytes(DevCloudOptions.DefaultAsrSecretKey), Encoding.UTF8.GetBytes($"{baseAddress.Authority}{path}?{query}"));
        return $"{path}?{query}&signature={Uri.EscapeDataString(Convert.ToBase64String(signature))}";
    }
}
