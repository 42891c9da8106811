using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Assets.Scripts.ASR;

/// <summary>
/// Builds the signed address of one real-time recognition: the query pairs sorted by key, the text
/// host + "/asr/v2/" + app id + "?" + the unescaped pairs signed with HMAC-SHA1 under the secret key,
/// and the Base64 signature appended escaped. The app id and key id are written into the path and
/// query unescaped, so anything but letters, digits, "_" and "-" in them is refused. The result holds
/// a signature: it is never logged.
/// </summary>
internal static partial class TxRecognitionUrl
{
    public const string EngineModelType = "16k_zh";
    public const int VoiceFormatPcm = 1;
    private const int ExpiresAfterDays = 10;

    /// <summary>
    /// The signed address under <paramref name="scheme"/> ("wss", or "ws" for a service on this machine), or null when <paramref name="appId"/> or
    /// <paramref name="secretId"/> is not a plain identifier.
    /// </summary>
    [SuppressMessage("Security", "CA5350", Justification = "The recognition service checks an HMAC-SHA1 signature; nothing else is accepted.")]
    public static string? Build(
        string scheme,
        string host,
        string appId,
        string secretId,
        string secretKey,
        int vadSilenceTimeMs,
        DateTimeOffset now,
        long nonce,
        Guid voiceId)
    {
        if (!IsPlainId(appId) || !IsPlainId(secretId))
        {
            return null;
        }

        var timestamp = now.ToUnixTimeSeconds();
        var query = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["engine_model_type"] = EngineModelType,
            ["voice_format"] = Number(VoiceFormatPcm),
            ["needvad"] = Number(1),
            ["vad_silence_time"] = Number(vadSilenceTimeMs),
            ["secretid"] = secretId,
            ["timestamp"] = Number(timestamp),
            ["expired"] = Number(now.AddDays(ExpiresAfterDays).ToUnixTimeSeconds()),
            ["nonce"] = Number(nonce),
            ["voice_id"] = voiceId.ToString("D"),
        };

        var signed = new StringBuilder(host).Append("/asr/v2/").Append(appId).Append('?');
        signed.AppendJoin('&', query.Select(pair => $"{pair.Key}={pair.Value}"));
        var text = signed.ToString();

        var mac = HMACSHA1.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(text));
        return $"{scheme}://{text}&signature={Uri.EscapeDataString(Convert.ToBase64String(mac))}";
    }

    /// <summary>Whether an id may stand unescaped in the address.</summary>
    public static bool IsPlainId(string? id) => id is not null && PlainId().IsMatch(id);

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^[A-Za-z0-9_-]+\z")]
    private static partial Regex PlainId();
}
