using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace DevCloud.Storage;

/// <summary>
/// Stored objects on disk under the data folder (objects/{bucket}/{key}) and the parts of multipart
/// uploads in progress (uploads/{id}/{number}). Keys are checked so that no path leaves its folder.
/// </summary>
public sealed class ObjectFiles
{
    private readonly string _objects;
    private readonly string _uploads;
    private readonly ConcurrentDictionary<string, (string Bucket, string Key)> _open = new(StringComparer.Ordinal);

    public ObjectFiles(string dataPath)
    {
        _objects = Path.GetFullPath(Path.Combine(dataPath, "objects"));
        _uploads = Path.GetFullPath(Path.Combine(dataPath, "uploads"));
        Directory.CreateDirectory(_objects);
        Directory.CreateDirectory(_uploads);
    }

    /// <summary>The file of an object, or null when the bucket or key is not a safe name.</summary>
    public string? ObjectPath(string bucket, string key)
    {
        if (!IsSafeSegment(bucket) || string.IsNullOrEmpty(key) || !key.Split('/').All(IsSafeSegment))
        {
            return null;
        }

        var path = Path.GetFullPath(Path.Combine(_objects, bucket, key));
        return path.StartsWith(_objects + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>Writes a body to an object (through a temp file, so a cut upload leaves nothing) and returns its ETag.</summary>
    public Task<string> WriteAsync(string path, Stream body, CancellationToken cancellation) =>
        WriteAsync(path, file => body.CopyToAsync(file, cancellation), cancellation);

    private static async Task<string> WriteAsync(string path, Func<Stream, Task> fill, CancellationToken cancellation)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            await using (var file = File.Create(temp))
            {
                await fill(file);
            }

            var etag = await ETagAsync(temp, cancellation);
            File.Move(temp, path, overwrite: true);
            return etag;
        }
        finally
        {
            File.Delete(temp);
        }
    }

    public string StartUpload(string bucket, string key)
    {
        var id = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(Path.Combine(_uploads, id));
        _open[id] = (bucket, key);
        return id;
    }

    /// <summary>The file of one part, or null when the upload is not open for this object.</summary>
    public string? PartPath(string uploadId, string bucket, string key, int partNumber) =>
        _open.TryGetValue(uploadId, out var target) && target == (bucket, key) && partNumber is >= 1 and <= 10_000
            ? Path.Combine(_uploads, uploadId, partNumber.ToString(System.Globalization.CultureInfo.InvariantCulture))
            : null;

    /// <summary>Joins the parts, in order, into the object and returns its ETag; null when a part is missing or its ETag differs.</summary>
    public async Task<string?> CompleteAsync(string uploadId, string bucket, string key, IReadOnlyList<(int Number, string ETag)> parts, string objectPath, CancellationToken cancellation)
    {
        var files = new List<string>();
        for (var i = 0; i < parts.Count; i++)
        {
            var part = PartPath(uploadId, bucket, key, parts[i].Number);
            if (part == null || !File.Exists(part) || (i > 0 && parts[i].Number <= parts[i - 1].Number) ||
                await ETagAsync(part, cancellation) != parts[i].ETag)
            {
                return null;
            }

            files.Add(part);
        }

        var etag = await WriteAsync(
            objectPath,
            async file =>
            {
                foreach (var part in files)
                {
                    await using var source = File.OpenRead(part);
                    await source.CopyToAsync(file, cancellation);
                }
            },
            cancellation);
        Abort(uploadId);
        return etag;
    }

    public void Abort(string uploadId)
    {
        if (_open.TryRemove(uploadId, out _))
        {
            Directory.Delete(Path.Combine(_uploads, uploadId), recursive: true);
        }
    }

    [SuppressMessage("Security", "CA5351", Justification = "The store's ETag is the content's MD5, as its clients compare it; it is no security check.")]
    public static async Task<string> ETagAsync(string path, CancellationToken cancellation)
    {
        await using var file = File.OpenRead(path);
        return "\"" + Convert.ToHexStringLower(await MD5.HashDataAsync(file, cancellation)) + "\"";
    }

    private static bool IsSafeSegment(string segment) =>
        segment.Length is > 0 and <= 255 && segment != "." && segment != ".." &&
        segment.All(c => c > 0x1f && c != '\\' && c != ':' && c != 0x7f);
}
