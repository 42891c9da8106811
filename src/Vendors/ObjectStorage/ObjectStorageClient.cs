/*
 * Turns each storage operation into one signed HTTP request and hands back the status, body text
 * and ETag of the answer. The operation methods differ only in verb, query and body; they all end
 * in SendAsync, which builds the address from Config, has RequestSigner sign it and sends it over
 * the shared HttpClient. StoreResponse picks values or an error text out of the XML body on
 * demand. No upload state is kept between calls, so the caller of a multipart upload carries the
 * upload id and the part ETags from step to step.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace ObjectStorage;

/// <summary>
/// A client of the store's XML interface, signed with one set of temporary credentials: object upload
/// and the four steps of a multipart upload. Statuses other than 200 come back as results; a request
/// that cannot be made (connection refused or reset, time-out) raises <see cref="ObjectStorageException"/>.
/// </summary>
public sealed class ObjectStorageClient
{
    // One connection pool for every client; standard certificate validation, no redirects.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
    });

    /// <summary>
    /// Together with the allowance below this gives a window of 11 minutes: a request signed at
    /// 12:00 is valid from 11:59 to 12:10.
    /// </summary>
    private static readonly TimeSpan SignatureLifetime = TimeSpan.FromMinutes(10);
    /// <summary>
    /// Moves the start of the window back, so that a store whose clock runs up to a minute behind
    /// does not see a signature from the future.
    /// </summary>
    private static readonly TimeSpan ClockSkewAllowance = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Fixed for the life of the client; renewed credentials need a new client.
    /// </summary>
    private readonly SessionCredentials _credentials;
    private readonly TimeProvider _time;

    public ObjectStorageClient(ObjectStorageConfig config, SessionCredentials credentials, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(credentials);
        Config = config;
        _credentials = credentials;
        _time = time ?? TimeProvider.System;
    }

    public ObjectStorageConfig Config { get; }

    internal Task<StoreResponse> PutObjectAsync(string bucket, string key, ReadOnlyMemory<byte> body, CancellationToken cancellation) =>
        SendAsync(HttpMethod.Put, bucket, key, [], Body(body, "application/octet-stream"), cancellation);

    /// <summary>
    /// The empty value makes SendAsync write the bare name, "?uploads". The answer's UploadId
    /// element identifies the upload in the later steps.
    /// </summary>
    internal Task<StoreResponse> InitiateMultipartUploadAsync(string bucket, string key, CancellationToken cancellation) =>
        SendAsync(HttpMethod.Post, bucket, key, [new("uploads", string.Empty)], null, cancellation);

    internal Task<StoreResponse> UploadPartAsync(string bucket, string key, string uploadId, int partNumber, ReadOnlyMemory<byte> body, CancellationToken cancellation) =>
        SendAsync(
            HttpMethod.Put,
            bucket,
            key,
            [new("partNumber", partNumber.ToString(CultureInfo.InvariantCulture)), new("uploadId", uploadId)],
            Body(body, "application/octet-stream"),
            cancellation);

    /// <summary>
    /// The ETags must be in part order without gaps, because the part number comes from the list
    /// position: index 0 becomes PartNumber 1.
    /// </summary>
    internal Task<StoreResponse> CompleteMultipartUploadAsync(string bucket, string key, string uploadId, IReadOnlyList<string> partETags, CancellationToken cancellation)
    {
        var document = new XElement(
            "CompleteMultipartUpload",
            partETags.Select((etag, i) => new XElement("Part", new XElement("PartNumber", i + 1), new XElement("ETag", etag))));
        var body = Encoding.UTF8.GetBytes(document.ToString(SaveOptions.DisableFormatting));
        return SendAsync(HttpMethod.Post, bucket, key, [new("uploadId", uploadId)], Body(body, "application/xml"), cancellation);
    }

    internal Task<StoreResponse> AbortMultipartUploadAsync(string bucket, string key, string uploadId, CancellationToken cancellation) =>
        SendAsync(HttpMethod.Delete, bucket, key, [new("uploadId", uploadId)], null, cancellation);

    /// <summary>
    /// Sets length and type explicitly because SendAsync signs both before the request goes out.
    /// The content wraps the caller's memory, which must stay unchanged until the request has
    /// ended.
    /// </summary>
    private static ReadOnlyMemoryContent Body(ReadOnlyMemory<byte> data, string contentType)
    {
        var content = new ReadOnlyMemoryContent(data);
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        content.Headers.ContentLength = data.Length;
        return content;
    }

    private async Task<StoreResponse> SendAsync(
        HttpMethod method,
        string bucket,
        string key,
        KeyValuePair<string, string>[] parameters,
        HttpContent? content,
        CancellationToken cancellation)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var bucketAddress = Config.BucketAddress(bucket);
        // Escapes the key segment by segment, so its slashes stay separators: key "a/b c" under
        // the base path "/store/pics" gives "/store/pics/a/b%20c". Trimming the base avoids a
        // double slash when it is just "/".
        var path = bucketAddress.AbsolutePath.TrimEnd('/') + "/" + string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
        var query = parameters.Length == 0
            ? string.Empty
            : "?" + string.Join('&', parameters.Select(p => p.Value.Length == 0 ? Uri.EscapeDataString(p.Key) : $"{Uri.EscapeDataString(p.Key)}={Uri.EscapeDataString(p.Value)}"));
        var address = new Uri(bucketAddress.GetLeftPart(UriPartial.Authority) + path + query);

        using var request = new HttpRequestMessage(method, address) { Content = content };
        // These pairs must equal what is sent, or the signature will not match. The port is
        // therefore part of the host only when it is not the scheme's default, which is how
        // HttpClient writes the Host header.
        var signed = new List<KeyValuePair<string, string>>
        {
            new("host", address.IsDefaultPort ? address.Host : address.Authority),
            new(RequestSigner.SecurityTokenHeader, _credentials.SessionToken),
        };
        // Content is either null or made by Body, so both headers are present here.
        if (content != null)
        {
            signed.Add(new("content-length", content.Headers.ContentLength!.Value.ToString(CultureInfo.InvariantCulture)));
            signed.Add(new("content-type", content.Headers.ContentType!.ToString()));
        }

        var now = _time.GetUtcNow();
        request.Headers.TryAddWithoutValidation(RequestSigner.SecurityTokenHeader, _credentials.SessionToken);
        // Added without validation because the value is not in the "scheme parameter" form that
        // the typed header demands. The path is unescaped for signing, so "b%20c" in the address
        // is signed as "b c".
        request.Headers.TryAddWithoutValidation(
            "Authorization",
            RequestSigner.Authorization(
                _credentials.SecretId,
                _credentials.SecretKey,
                now - ClockSkewAllowance,
                now + SignatureLifetime,
                method.Method,
                Uri.UnescapeDataString(path),
                parameters,
                signed));

        // HttpClient reports its own time-out as a TaskCanceledException too, so the token tells
        // the two apart: a time-out is wrapped, while the caller's cancellation passes through
        // unchanged.
        try
        {
            using var response = await Http.SendAsync(request, cancellation).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            // Tag keeps the quotes around the ETag, and CompleteMultipartUploadAsync sends it back
            // in that form.
            return new StoreResponse((int)response.StatusCode, text, response.Headers.ETag?.Tag);
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is TaskCanceledException && !cancellation.IsCancellationRequested))
        {
            var cause = e.InnerException == null ? e.Message : $"{e.Message} ({e.InnerException.Message})";
            throw new ObjectStorageException($"The store request for {key} failed: {cause}", e);
        }
    }
}

/// <summary>A raw answer of the store.</summary>
internal sealed record StoreResponse(int Status, string Body, string? ETag)
{
    /// <summary>What went wrong, from the store's error document ("Code: Message"), else the status.</summary>
    public string ErrorText()
    {
        // An empty or non-XML body makes Parse throw, and a document without a Code leaves the
        // block; both end in a text such as "HTTP 503".
        try
        {
            var root = XDocument.Parse(Body).Root;
            var code = root?.Element("Code")?.Value;
            if (!string.IsNullOrEmpty(code))
            {
                return $"{code}: {root!.Element("Message")?.Value}";
            }
        }
        catch (XmlException)
        {
        }

        return $"HTTP {Status}";
    }

    /// <summary>The text of one element of the answer's XML document, or null.</summary>
    public string? Element(string name)
    {
        // Looks only at direct children of the root. Null can mean a missing element or a body
        // that is not XML.
        try
        {
            return XDocument.Parse(Body).Root?.Element(name)?.Value;
        }
        catch (XmlException)
        {
            return null;
        }
    }
}
