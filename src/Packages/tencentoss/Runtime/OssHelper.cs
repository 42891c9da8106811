/*
 * Uploads one local file to object storage with temporary credentials fetched for that call.
 * CreateContent builds the target; PutObject asks the service at swapURL for credentials, has
 * ReadReply check the answer, and passes the file to OssTransfer. Bad arguments and addresses
 * throw, while a refused reply or failed upload returns what OssTransfer.Refuse gives with raise
 * set to false. Callers therefore have to handle both.
 */
using System.Text.Json;
using Engine.Logging;
using ObjectStorage;

namespace TencentOss;

/// <summary>
/// The first generation of the uploader, kept but no longer called: its credential service is
/// given by the caller and authenticated by an access-token header. Files only; completes with the
/// CDN address or an empty text.
/// </summary>
public static class OssHelper
{
    public static readonly string Token = string.Empty;
    public static readonly string EnvName = string.Empty;
    public static readonly string Path = string.Empty;

    /// <summary>
    /// Lets a number arrive quoted: "code": "200" reads as 200.
    /// </summary>
    private static readonly JsonSerializerOptions ReplyOptions = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    public static OssContent CreateContent(string app, string env, string swapURL, string token, string path, bool isDebug)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new ArgumentException("create oss content with an error param path,expect is not empty");
        }

        return new OssContent(path) { app = app, env = env, swapURL = swapURL, authdata = token, isDebug = isDebug };
    }

    public static async Task<string> PutObject(OssContent content, string localPath, string? expectExtension)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!File.Exists(localPath))
        {
            throw new FileNotFoundException("file is not exist." + localPath);
        }

        // A missing environment is sent as an empty header value, not left out.
        var headers = new Dictionary<string, string> { ["tavell-podenv"] = content.env ?? string.Empty };
        if (!string.IsNullOrEmpty(content.authdata))
        {
            headers["accesstoken"] = content.authdata;
        }
        else
        {
            // A missing token is no error here: the request goes out without the header, and the
            // reply decides.
            EngineLog.Warning("oss上传没有鉴权信息....");
        }

        if (!Uri.TryCreate(content.swapURL, UriKind.Absolute, out var service))
        {
            throw new InvalidOperationException("The credential service address is not an absolute address.");
        }

        // Checked before the request, since its headers can carry the access token.
        ObjectStorageConfig.RequireSecureUnlessLoopback(service);
        var address = content.swapURL + OssUtils.EscapeURLParamter(new Dictionary<string, string> { ["path"] = content.pathWildcards });
        var (text, failure) = await OssTransfer.RequestTextAsync(address, headers);
        if (string.IsNullOrEmpty(text))
        {
            return OssTransfer.Refuse("oss service error with error data:" + failure, raise: false);
        }

        var reply = ReadReply(text);
        if (reply == null)
        {
            return OssTransfer.Refuse("oss service error: the credential reply is not the expected JSON (" + OssTransfer.Describe(text) + ")", raise: false);
        }

        // ReadReply lets refusals through unchanged, so the service's own code can be reported
        // here.
        if (reply.code != 200 || !reply.success)
        {
            return OssTransfer.Refuse($"oss service error: oss upload with an error code {reply.code} success data: {reply.success}", raise: false);
        }

        // The null-forgiving marks from here on rest on ReadReply, which returns a successful
        // reply only with these parts present. Loosening its pattern would turn them into null
        // references.
        var data = reply.data!;
        var credentials = data.resultInfo!.credentials!;
        // A fresh GUID keeps uploads from overwriting each other. The extension is appended as
        // given, so it must bring its dot; null adds nothing.
        var name = Guid.NewGuid().ToString("D") + expectExtension;
        // The object key built here, path + "/" + name, is repeated in the returned address;
        // change both together.
        var stored = await OssTransfer.UploadAsync(
            new ObjectStorageConfig(data.bucketInfo!.region!) { IsDebug = content.isDebug },
            new SessionCredentials(credentials.tmpSecretId!, credentials.tmpSecretKey!, data.resultInfo.expiredTime, credentials.sessionToken!),
            new UploadTask(data.bucketInfo.bucketName!, content.path + "/" + name, localPath),
            raise: false);
        return stored ? data.bucketInfo.cdnUrl + "/" + content.path + "/" + name : OssTransfer.Refuse(OssTransfer.EmptyUrlError, raise: false);
    }

    // A successful reply with everything the upload needs, a refusal as it came, or null when it is not JSON or lacks a part.
    private static TempOssReponse? ReadReply(string text)
    {
        try
        {
            var reply = JsonSerializer.Deserialize<TempOssReponse>(text, ReplyOptions);
            // "Length: > 0" fails for null as well as for empty text, whereas the session token
            // may be empty but not null.
            var complete = reply?.data is { resultInfo.credentials: { tmpSecretId.Length: > 0, tmpSecretKey.Length: > 0, sessionToken: not null }, bucketInfo: { region.Length: > 0, bucketName.Length: > 0 } };
            // Completeness counts only for a success: code 403 without data is returned as it is,
            // code 200 with success true but no bucket gives null.
            return reply == null || (reply.code == 200 && reply.success && !complete) ? null : reply;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>An upload target of the first generation.</summary>
    public sealed class OssContent
    {
        public string path;
        public string? app;
        public string? env;
        public string? swapURL;
        public string? authdata;
        public bool isDebug;

        public OssContent(string path)
        {
            this.path = path;
        }

        /// <summary>
        /// Throws on each use, so an OssContent cannot come into being without a path.
        /// </summary>
        public OssContent()
        {
            throw new InvalidOperationException("不能随意构造OssContent.");
        }

        /// <summary>"/" + path + "/*": the folder the credentials are asked for.</summary>
        public string pathWildcards => "/" + path + "/*";
    }

    /// <summary>
    /// Property names equal the JSON keys, which System.Text.Json matches case-sensitively by
    /// default; renaming one leaves it unfilled.
    /// </summary>
    public sealed class TempOssReponse
    {
        public bool success { get; set; }

        public string? message { get; set; }

        public int code { get; set; }

        public TempOssData? data { get; set; }
    }

    public sealed class TempOssData
    {
        public string? code { get; set; }

        public string? info { get; set; }

        public TempOssResultInfo? resultInfo { get; set; }

        public TempOssBucketInfo? bucketInfo { get; set; }
    }

    /// <summary>The same credentials record as the second generation's.</summary>
    public class TempOssResultInfo : OssHelperV2.TempOssResultInfo
    {
    }

    public class TempOssCredentials : OssHelperV2.TempOssCredentials
    {
    }

    /// <summary>
    /// An upload needs region and bucketName; cdnUrl is the front of the returned address.
    /// </summary>
    public sealed class TempOssBucketInfo
    {
        public string? region { get; set; }

        public string? bucketName { get; set; }

        public int durationSeconds { get; set; }

        public string? app { get; set; }

        public string? filePath { get; set; }

        public string? cdnUrl { get; set; }
    }
}
