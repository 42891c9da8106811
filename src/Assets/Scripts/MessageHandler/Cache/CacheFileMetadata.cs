namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>What the cache knows of one cached URL; its fields are the metadata file's keys, in order.</summary>
public sealed class CacheFileMetadata
{
    public string url = string.Empty;

    /// <summary>A plain file name inside the cache folder.</summary>
    public string fileName = string.Empty;

    public long fileSize;

    public DateTime createdTime;

    public DateTime lastAccessTime;

    public DateTime expiryTime;

    public int accessCount;

    public string contentType = string.Empty;

    public bool IsExpired(DateTime now) => now > expiryTime;

    public TimeSpan UnusedDuration(DateTime now) => now - lastAccessTime;

    public bool IsHighFrequency(int threshold) => accessCount >= threshold;

    /// <summary>A copy that later changes to this entry do not touch (what a save writes).</summary>
    public CacheFileMetadata Copy() => (CacheFileMetadata)MemberwiseClone();
}

/// <summary>An array stored as one JSON object with the key <c>items</c>.</summary>
public sealed class SerializableArray<T>
{
    public T[] items = [];
}
