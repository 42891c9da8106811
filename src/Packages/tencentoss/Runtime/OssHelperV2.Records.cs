/*
 * Holds the credential service's JSON reply, which ReadReply deserializes and UploadAsync turns
 * into a storage configuration, session credentials and an object key. Property names must match
 * the JSON members exactly, case included, since ReplyOptions sets no naming policy. Members may
 * be missing and stay null, so IsComplete checks the required ones before a successful reply is
 * used.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TencentOss;

public static partial class OssHelperV2
{
    /// <summary>The credential service's reply.</summary>
    public sealed class TempOssReponse
    {
        /// <summary>
        /// Must be exactly "success", together with code "0", or the upload is refused.
        /// </summary>
        public string? info { get; set; }

        /// <summary>"0" on success; a numeric 0 is read as the same text.</summary>
        [JsonConverter(typeof(CodeTextConverter))]
        public string? code { get; set; }

        public TempOssResultInfo? resultInfo { get; set; }

        public TempOssBucketInfo? bucketInfo { get; set; }
    }

    public class TempOssResultInfo
    {
        public TempOssCredentials? credentials { get; set; }

        public string? requestId { get; set; }

        public string? expiration { get; set; }

        /// <summary>
        /// Quoted numbers are accepted too; a value beyond the int range raises JsonException, so
        /// ReadReply rejects the whole reply.
        /// </summary>
        public int startTime { get; set; }

        /// <summary>When the credentials expire, in Unix seconds.</summary>
        public int expiredTime { get; set; }
    }

    /// <summary>Temporary storage credentials for one upload; never logged or stored.</summary>
    public class TempOssCredentials
    {
        public string? tmpSecretId { get; set; }

        public string? tmpSecretKey { get; set; }

        public string? sessionToken { get; set; }

        public override string ToString() => "TempOssCredentials(hidden)";
    }

    public sealed class TempOssBucketInfo
    {
        public string? appName { get; set; }

        public string? cloud { get; set; }

        public string? region { get; set; }

        public string? bucketName { get; set; }

        public string? company { get; set; }

        public string? env { get; set; }

        public int durationSeconds { get; set; }

        /// <summary>
        /// Joined to "appupload/" without a separator, so "a/" gives "a/appupload/..."; null counts
        /// as empty.
        /// </summary>
        public string? fileBasePath { get; set; }

        public string? bs { get; set; }

        /// <summary>
        /// Prefixed to the key as it stands, so it must bring its own trailing slash.
        /// </summary>
        public string? cdnUrl { get; set; }
    }

    /// <summary>Reads a JSON text or number as text.</summary>
    internal sealed class CodeTextConverter : JsonConverter<string?>
    {
        /// <summary>
        /// Numbers 0 and 0.0 both become "0", the latter through the double branch; other tokens
        /// such as true raise JsonException, which ReadReply turns into null.
        /// </summary>
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => reader.TryGetInt64(out var n) ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : reader.GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture),
            JsonTokenType.Null => null,
            _ => throw new JsonException($"code must be a text or a number, not {reader.TokenType}."),
        };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
