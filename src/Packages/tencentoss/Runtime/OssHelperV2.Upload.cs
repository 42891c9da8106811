using System.Globalization;
using System.Text.Json;
using ObjectStorage;

namespace TencentOss;

public static partial class OssHelperV2
{
    /// <summary>The refusal of an upload that cannot be signed (the key text itself is never shown).</summary>
    public const string KeyRefusal = "oss upload refused: the credential service's public key is not set or is not a Base64 RSA public key";

    private static readonly JsonSerializerOptions ReplyOptions = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    /// <summary>Uploads a file with the default target and the file's own extension.</summary>
    public static Task<string> PutObject(string localPath) => PutObject(DefaultContentV2, localPath, Path.GetExtension(localPath));

    public static Task<string> PutObject(Stream stream, string expectExtension) => PutObject(DefaultContentV2, stream, expectExtension);

    /// <summary>
    /// The CDN address of the uploaded file, or an empty text when the upload was refused or failed;
    /// a credential reply that cannot be read fails the task.
    /// </summary>
    public static async Task<string> PutObject(OssContentV2 content, string localPath, string? expectExtension)
    {
        if (!File.Exists(localPath))
        {
            throw new FileNotFoundException("file is not exist." + localPath);
        }

        return await UploadAsync(content, (bucket, key) => new UploadTask(bucket, key, localPath), expectExtension, raise: false);
    }

    /// <summary>The CDN address of the uploaded stream (sent from its start); every failure raises.</summary>
    public static Task<string> PutObject(OssContentV2 content, Stream stream, string? expectExtension)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return UploadAsync(content, (bucket, key) => new UploadTask(bucket, key, stream), expectExtension, raise: true);
    }

    private static async Task<string> UploadAsync(OssContentV2 content, Func<string, string, UploadTask> makeTask, string? expectExtension, bool raise)
    {
        ArgumentNullException.ThrowIfNull(content);
        var name = content.AppName;
        var ts = GetCurrentTime().ToString(CultureInfo.InvariantCulture);
        if (!TrySign(publicKey, "appName" + name + "timestamp" + ts, out var sign))
        {
            return OssTransfer.Refuse(KeyRefusal, raise);
        }

        var address = content.URL + OssUtils.EscapeURLParamter(new Dictionary<string, string> { ["appName"] = name, ["timestamp"] = ts, ["sign"] = sign });

        var (text, failure) = await OssTransfer.RequestTextAsync(address, new Dictionary<string, string>());
        if (string.IsNullOrEmpty(text))
        {
            return OssTransfer.Refuse("oss service error with error data:" + failure, raise);
        }

        // A reply that cannot be read fails either form: the file form completes empty only for a
        // refusal the service states.
        var reply = ReadReply(text);
        if (reply == null)
        {
            return OssTransfer.Refuse("oss service error: the credential reply is not the expected JSON (" + OssTransfer.Describe(text) + ")", raise: true);
        }

        if (reply.code != "0" || reply.info != "success")
        {
            return OssTransfer.Refuse("oss service error: oss upload with an error code " + reply.code + " success data: " + reply.info, raise);
        }

        var bucket = reply.bucketInfo!;
        var credentials = reply.resultInfo!.credentials!;
        var key = bucket.fileBasePath + "appupload/" + Guid.NewGuid().ToString("D") + expectExtension;
        var stored = await OssTransfer.UploadAsync(
            new ObjectStorageConfig(bucket.region!),
            new SessionCredentials(credentials.tmpSecretId!, credentials.tmpSecretKey!, reply.resultInfo.expiredTime, credentials.sessionToken!),
            makeTask(bucket.bucketName!, key),
            raise);
        return stored ? bucket.cdnUrl + key : OssTransfer.Refuse(OssTransfer.EmptyUrlError, raise);
    }

    // The signature under the configured key; false when the key is missing or not an RSA public key,
    // so that a bad setting refuses the upload the way a refusing service does.
    private static bool TrySign(string key, string text, out string sign)
    {
        sign = string.Empty;
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }

        try
        {
            sign = RSAEncrypt(key, text);
            return true;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            return false;
        }
    }

    // A reply with everything the upload needs, or null when it is not JSON or lacks a part.
    private static TempOssReponse? ReadReply(string text)
    {
        try
        {
            var reply = JsonSerializer.Deserialize<TempOssReponse>(text, ReplyOptions);
            if (reply == null || (reply.code == "0" && reply.info == "success" && !IsComplete(reply)))
            {
                return null;
            }

            return reply;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsComplete(TempOssReponse reply) =>
        reply.resultInfo?.credentials is { tmpSecretId.Length: > 0, tmpSecretKey.Length: > 0, sessionToken: not null } &&
        reply.bucketInfo is { region.Length: > 0, bucketName.Length: > 0 } &&
        reply.bucketInfo.cdnUrl != null;
}
