namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>The limits of the resource cache. Held in memory only: every start begins with these defaults.</summary>
public sealed record CacheConfig
{
    /// <summary>Size limit of the whole cache folder, in MiB.</summary>
    public long maxCacheSizeMB { get; init; } = 200;

    public int maxFileCount { get; init; } = 1000;

    /// <summary>Largest single file kept, in MiB.</summary>
    public long maxFileSizeMB { get; init; } = 30;

    public int defaultExpireDays { get; init; } = 7;

    public int maxUnusedDays { get; init; } = 30;

    /// <summary>Fraction of a limit above which cleanup starts.</summary>
    public float cleanupThreshold { get; init; } = 0.8f;

    /// <summary>Fraction of the limits that cleanup aims for.</summary>
    public float targetUsageAfterCleanup { get; init; } = 0.6f;

    public bool enableAutoCleanup { get; init; } = true;

    public bool trackAccessFrequency { get; init; } = true;

    /// <summary>Entries used at least this often survive priority cleanup.</summary>
    public int accessCountThreshold { get; init; } = 3;
}
