namespace ObjectStorage;

/// <summary>How a <see cref="TransferManager"/> cuts uploads: whole below the limit, else in parts.</summary>
public sealed record TransferSettings
{
    /// <summary>Sources smaller than this go up in one request; the rest as a multipart upload.</summary>
    public long SimpleUploadLimit { get; init; } = 5 * 1024 * 1024;

    /// <summary>The size of every part of a multipart upload but the last.</summary>
    public int PartSize { get; init; } = 1024 * 1024;
}
