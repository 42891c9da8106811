namespace ObjectStorage;

/// <summary>
/// What to upload where: a local file or a stream (sent from its start to its end; the caller keeps
/// owning it), to a key of a bucket. <see cref="Progress"/> hears the bytes sent so far and the total.
/// </summary>
public sealed class UploadTask
{
    private readonly string? _localPath;
    private readonly Stream? _stream;

    public UploadTask(string bucket, string key, string localPath)
        : this(bucket, key)
    {
        ArgumentException.ThrowIfNullOrEmpty(localPath);
        _localPath = localPath;
    }

    public UploadTask(string bucket, string key, Stream stream)
        : this(bucket, key)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanRead || !stream.CanSeek)
        {
            throw new ArgumentException("The upload stream must be readable and seekable.", nameof(stream));
        }

        _stream = stream;
    }

    private UploadTask(string bucket, string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(bucket);
        ArgumentException.ThrowIfNullOrEmpty(key);
        Bucket = bucket;
        Key = key;
    }

    public string Bucket { get; }

    public string Key { get; }

    public Action<long, long>? Progress { get; set; }

    /// <summary>The source positioned at its start; a file is opened here and closed by the caller.</summary>
    internal Stream OpenSource()
    {
        if (_localPath != null)
        {
            return new FileStream(_localPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        _stream!.Position = 0;
        return _stream;
    }

    internal bool OwnsSource => _localPath != null;
}
