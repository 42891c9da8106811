/*
 * Turns signed HTTP requests into file operations on ObjectFiles and answers in XML or with an
 * ETag header. HandleAsync takes every write in a fixed order: scripted fault, signature, bucket
 * and key, then the operation chosen from the method and query. A multipart upload runs through it
 * several times, tied together by the upload id that the first answer returns. ServeAsync reads
 * finished objects back and passes through neither the faults nor the signature check.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using DevCloud.Faults;

namespace DevCloud.Storage;

/// <summary>
/// The object store: the XML interface under <c>/store/{bucket}/{key}</c> (object upload, and the
/// multipart steps: start with <c>?uploads</c>, parts with <c>?partNumber=&amp;uploadId=</c>, complete
/// and abort with <c>?uploadId=</c>), every request signed by issued temporary credentials; stored
/// objects are served, unsigned, on the CDN path <c>/cdn/{bucket}/{key}</c>.
/// </summary>
public sealed class ObjectStoreService : IDevCloudService
{
    public const string ServiceName = "store";
    /// <summary>
    /// The one bucket that exists; requests for another name get 404 on both paths.
    /// </summary>
    public const string Bucket = "devcloud-uploads";
    public const string Region = "dev-local";

    /// <summary>
    /// Remembers open uploads in memory, so the start, part and complete requests of one upload
    /// must reach the same instance.
    /// </summary>
    private readonly ObjectFiles _files;
    private readonly StoreAuthorization _authorization;
    private readonly FaultScript _faults;

    public ObjectStoreService(ObjectFiles files, StoreAuthorization authorization, FaultScript faults)
    {
        _files = files;
        _authorization = authorization;
        _faults = faults;
    }

    public string Name => ServiceName;

    /// <summary>The endpoint template a client of this store is configured with.</summary>
    public static string EndpointTemplate(Uri baseAddress) => new Uri(baseAddress, "/store/").ToString() + "{bucket}";

    /// <summary>The CDN path of a bucket, ending with "/".</summary>
    public static string CdnPath(string bucket) => $"/cdn/{bucket}/";

    /// <summary>
    /// The catch-all key keeps its slashes, so "a/b.txt" arrives as one key. GET is mapped only on
    /// the CDN path.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapMethods("/store/{bucket}/{**key}", ["PUT", "POST", "DELETE"], HandleAsync);
        routes.MapGet("/cdn/{bucket}/{**key}", ServeAsync);
    }

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress)
    {
        yield return ("object store endpoint", EndpointTemplate(baseAddress));
        yield return ("cdn", new Uri(baseAddress, CdnPath(Bucket)).ToString());
    }

    private async Task HandleAsync(HttpContext context, string bucket, string key)
    {
        var fault = _faults.Take(Name);
        // True means the fault has already written the response, so nothing more may be sent.
        if (await FaultResponses.TryWriteAsync(context, fault))
        {
            return;
        }

        var refusal = fault == Fault.BadSignature
            ? ("SignatureDoesNotMatch", "The request signature does not match.")
            : _authorization.Check(context.Request);
        // The pattern matches only when there is a refusal; null lets the request go on.
        if (refusal is var (code, message))
        {
            await ErrorAsync(context, StatusCodes.Status403Forbidden, code, message);
            return;
        }

        // A foreign bucket and a key that ObjectPath rejects end in the same 404, before any file
        // is touched.
        var path = bucket == Bucket ? _files.ObjectPath(bucket, key) : null;
        if (path == null)
        {
            await ErrorAsync(context, StatusCodes.Status404NotFound, "NoSuchBucket", "No such bucket or the key is not allowed.");
            return;
        }

        var query = context.Request.Query;
        var method = context.Request.Method;
        var cancellation = context.RequestAborted;
        // Empty when the query has no uploadId; PartPath then finds no open upload, and the POST
        // and DELETE branches below are not taken.
        string uploadId = query["uploadId"].ToString();
        // Only a PUT with no query at all stores a whole object. One with other parameters must
        // carry a partNumber of plain digits, or it ends as InvalidRequest.
        if (method == "PUT" && query.Count == 0)
        {
            context.Response.Headers.ETag = await _files.WriteAsync(path, context.Request.Body, cancellation);
        }
        else if (method == "POST" && query.ContainsKey("uploads"))
        {
            await XmlAsync(context, new XElement("InitiateMultipartUploadResult", new XElement("Bucket", bucket), new XElement("Key", key), new XElement("UploadId", _files.StartUpload(bucket, key))));
        }
        else if (method == "PUT" && int.TryParse(query["partNumber"], NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            // Null for an unknown upload, for one started with another key, and for a number
            // outside 1 to 10000, so partNumber=0 parses but still gets 404.
            var part = _files.PartPath(uploadId, bucket, key, number);
            if (part == null)
            {
                await ErrorAsync(context, StatusCodes.Status404NotFound, "NoSuchUpload", "The upload does not exist.");
                return;
            }

            // Sending the same part again replaces it. The client must repeat this ETag, quotes
            // included, in its completion list.
            context.Response.Headers.ETag = await _files.WriteAsync(part, context.Request.Body, cancellation);
        }
        else if (method == "POST" && uploadId.Length > 0)
        {
            var parts = await ReadPartListAsync(context.Request);
            // Part numbers must rise but may have gaps: 1, 3 is accepted and 3, 1 refused. A
            // refused list leaves the upload open, so the client can send a corrected one.
            var etag = parts == null ? null : await _files.CompleteAsync(uploadId, bucket, key, parts, path, cancellation);
            if (etag == null)
            {
                await ErrorAsync(context, StatusCodes.Status400BadRequest, "InvalidPart", "The part list does not match the uploaded parts.");
                return;
            }

            await XmlAsync(context, new XElement("CompleteMultipartUploadResult", new XElement("Location", $"{context.Request.Host}{CdnPath(bucket)}{key}"), new XElement("Bucket", bucket), new XElement("Key", key), new XElement("ETag", etag)));
        }
        else if (method == "DELETE" && uploadId.Length > 0)
        {
            // Abort does nothing for an id that is not open, so repeating the request still
            // answers 204.
            _files.Abort(uploadId);
            context.Response.StatusCode = StatusCodes.Status204NoContent;
        }
        else
        {
            await ErrorAsync(context, StatusCodes.Status400BadRequest, "InvalidRequest", "This store serves object and multipart uploads only.");
        }
    }

    /// <summary>
    /// A wrong bucket, a rejected key and a missing file all give a bare 404 without an XML body.
    /// The content type is fixed, as none is stored with the object.
    /// </summary>
    private async Task ServeAsync(HttpContext context, string bucket, string key)
    {
        var path = bucket == Bucket ? _files.ObjectPath(bucket, key) : null;
        if (path == null || !File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        context.Response.ContentType = "application/octet-stream";
        await context.Response.SendFileAsync(path, context.RequestAborted);
    }

    /// <summary>
    /// Returns null for malformed XML, a part number that is not plain digits, or a list with no
    /// parts. Elements are matched by name without a namespace, and document order is kept for
    /// CompleteAsync to check.
    /// </summary>
    private static async Task<List<(int Number, string ETag)>?> ReadPartListAsync(HttpRequest request)
    {
        try
        {
            var document = await XDocument.LoadAsync(request.Body, LoadOptions.None, request.HttpContext.RequestAborted);
            var parts = new List<(int, string)>();
            foreach (var part in document.Root?.Elements("Part") ?? [])
            {
                if (!int.TryParse(part.Element("PartNumber")?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    return null;
                }

                // A missing ETag becomes an empty string, which never equals a computed one, so
                // CompleteAsync refuses the list.
                parts.Add((n, part.Element("ETag")?.Value ?? string.Empty));
            }

            return parts.Count == 0 ? null : parts;
        }
        catch (XmlException)
        {
            return null;
        }
    }

    private static Task ErrorAsync(HttpContext context, int status, string code, string message)
    {
        // Set before the body is written, since the status can't change once the response has
        // started.
        context.Response.StatusCode = status;
        return XmlAsync(context, new XElement("Error", new XElement("Code", code), new XElement("Message", message), new XElement("RequestId", context.TraceIdentifier)));
    }

    /// <summary>
    /// Leaves the status alone, so it stays 200 unless ErrorAsync has set another. XElement escapes
    /// special characters in keys.
    /// </summary>
    private static Task XmlAsync(HttpContext context, XElement body)
    {
        context.Response.ContentType = "application/xml";
        return context.Response.WriteAsync(body.ToString(SaveOptions.DisableFormatting));
    }
}
