using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace ObjectStorage;

/// <summary>
/// A client of the store's XML interface, signed with one set of temporary credentials: object upload
/// and the four steps of a multipart upload. Statuses other than 200 come back as results; a request
/// that cannot be made (connection refused or reset, time-out) raises <see cref="ObjectStorageException"/>.
/// A request fails once nothing has moved for <see cref="IdleTimeout"/> (no body bytes taken by the
/// connection, no answer): a store that accepts and then falls silent holds no upload for long,
/// while a slow one that keeps taking the body is given the time it needs.
/// </summary>
public sealed class ObjectStorageClient
{
    /// <summary>How long a request may go without anything moving before it fails.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    // One connection pool for every client; standard certificate validation, no redirects; the
    // requests' own idle deadline instead of a limit on their whole time.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = IdleTimeout,
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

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
        SendAsync(HttpMethod.Put, bucket, key, [], new StoreBody(body, "application/octet-stream"), cancellation);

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
            new StoreBody(body, "application/octet-stream"),
            cancellation);

    internal Task<StoreResponse> CompleteMultipartUploadAsync(string bucket, string key, string uploadId, IReadOnlyList<string> partETags, CancellationToken cancellation)
    {
        var document = new XElement(
            "CompleteMultipartUpload",
            partETags.Select((etag, i) => new XElement("Part", new XElement("PartNumber", i + 1), new XElement("ETag", etag))));
        var body = Encoding.UTF8.GetBytes(document.ToString(SaveOptions.DisableFormatting));
        return SendAsync(HttpMethod.Post, bucket, key, [new("uploadId", uploadId)], new StoreBody(body, "application/xml"), cancellation);
    }

    internal Task<StoreResponse> AbortMultipartUploadAsync(string bucket, string key, string uploadId, CancellationToken cancellation) =>
        SendAsync(HttpMethod.Delete, bucket, key, [new("uploadId", uploadId)], null, cancellation);

    private async Task<StoreResponse> SendAsync(
        HttpMethod method,
        string bucket,
        string key,
        KeyValuePair<string, string>[] parameters,
        StoreBody? content,
        CancellationToken cancellation)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var bucketAddress = Config.BucketAddress(bucket);
        var path = bucketAddress.AbsolutePath.TrimEnd('/') + "/" + string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
        var query = parameters.Length == 0
            ? string.Empty
            : "?" + string.Join('&', parameters.Select(p => p.Value.Length == 0 ? Uri.EscapeDataString(p.Key) : $"{Uri.EscapeDataString(p.Key)}={Uri.EscapeDataString(p.Value)}"));
        var address = new Uri(bucketAddress.GetLeftPart(UriPartial.Authority) + path + query);

        using var request = new HttpRequestMessage(method, address) { Content = content };
        var signed = new List<KeyValuePair<string, string>>
        {
            new("host", address.IsDefaultPort ? address.Host : address.Authority),
            new(RequestSigner.SecurityTokenHeader, _credentials.SessionToken),
        };
        if (content != null)
        {
            signed.Add(new("content-length", content.Headers.ContentLength!.Value.ToString(CultureInfo.InvariantCulture)));
            signed.Add(new("content-type", content.Headers.ContentType!.ToString()));
        }

        var now = _time.GetUtcNow();
        request.Headers.TryAddWithoutValidation(RequestSigner.SecurityTokenHeader, _credentials.SessionToken);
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

        using var idle = new CancellationTokenSource(IdleTimeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, idle.Token);
        if (content != null)
        {
            content.Moved = () =>
            {
                try
                {
                    idle.CancelAfter(IdleTimeout);
                }
                catch (ObjectDisposedException)
                {
                    // The answer came before the connection took the rest of the body: nothing waits any more.
                }
            };
        }

        try
        {
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            idle.CancelAfter(IdleTimeout);
            var text = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
            return new StoreResponse((int)response.StatusCode, text, response.Headers.ETag?.Tag);
        }
        catch (OperationCanceledException e) when (idle.IsCancellationRequested && !cancellation.IsCancellationRequested)
        {
            throw new ObjectStorageException($"The store request for {key} failed: nothing moved for {IdleTimeout.TotalSeconds} s.", e);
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
