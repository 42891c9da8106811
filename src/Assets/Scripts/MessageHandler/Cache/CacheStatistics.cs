namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>What the cache holds against its limits, at one moment.</summary>
public sealed class CacheStatistics
{
    /// <summary>Bytes of every file under the cache folder, the metadata file included.</summary>
    public long totalSize;

    public int totalFiles;

    public int expiredFiles;

    public int highFrequencyFiles;

    public DateTime lastCleanupTime;

    /// <summary>The size limit, in bytes.</summary>
    public long maxConfiguredSize;

    public float usagePercentage;
}
