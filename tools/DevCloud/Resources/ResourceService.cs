using System.Collections.Concurrent;
using System.IO.Compression;
using DevCloud.Faults;

namespace DevCloud.Resources;

/// <summary>
/// Files the page asks the app to keep on the device (images, scripts, business packages), served
/// under <see cref="Prefix"/> by the path they were published at. Faults are scripted under
/// "resource"; <see cref="Refuse"/> makes one path answer 404 until it is published again. A sample
/// image and a sample business package are there from the start, for the built-in page.
/// </summary>
public sealed class ResourceService : IDevCloudService
{
    public const string ServiceName = "resource";
    public const string Prefix = "/resources/";
    public const string SampleImage = "samples/pixel.png";
    public const string SamplePackage = "samples/lesson.zip";
    public const string SampleQrCode = "samples/qrcode.png";
    public const string SampleAvatar = "samples/avatar.png";

    private readonly ConcurrentDictionary<string, (byte[] Body, string ContentType)> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly FaultScript _faults;

    public ResourceService(FaultScript faults)
    {
        _faults = faults;
        Publish(SampleImage, Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg=="), "image/png");
        Publish(SamplePackage, SampleZip(), "application/zip");
        Publish(SampleQrCode, SamplePictures.QrCode(SamplePictures.SampleQrText), "image/png");
        Publish(SampleAvatar, SamplePictures.Avatar(), "image/png");
    }

    public string Name => ServiceName;

    /// <summary>Serves <paramref name="body"/> at <see cref="Prefix"/> + <paramref name="path"/>; returns that path.</summary>
    public string Publish(string path, byte[] body, string contentType = "application/octet-stream")
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(body);
        _files[path] = (body, contentType);
        return Prefix + path;
    }

    /// <summary>Answers 404 for a published path from now on.</summary>
    public void Refuse(string path) => _files.TryRemove(path, out _);

    /// <summary>How many requests reached a path (faulted ones included).</summary>
    public int RequestsOf(string path) => _requests.TryGetValue(path, out var count) ? count : 0;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(Prefix + "{**path}", async (HttpContext context, string path) =>
        {
            _requests.AddOrUpdate(path, 1, (_, count) => count + 1);
            if (await FaultResponses.TryWriteAsync(context, _faults.Take(ServiceName)))
            {
                return;
            }

            if (!_files.TryGetValue(path, out var file))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            context.Response.ContentType = file.ContentType;
            context.Response.ContentLength = file.Body.Length;
            await context.Response.Body.WriteAsync(file.Body, context.RequestAborted);
        });
    }

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [
            ("sample resource to cache", new Uri(baseAddress, Prefix + SampleImage).ToString()),
            ("sample business package", new Uri(baseAddress, Prefix + SamplePackage).ToString()),
            ("sample QR picture", new Uri(baseAddress, Prefix + SampleQrCode).ToString()),
            ("sample avatar", new Uri(baseAddress, Prefix + SampleAvatar).ToString()),
        ];

    // A package with a page at its top and an image in a sub-folder.
    private static byte[] SampleZip()
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in new[] { ("index.html", "<p>lesson</p>"), ("img/readme.txt", "sample") })
            {
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(content);
            }
        }

        return memory.ToArray();
    }
}
