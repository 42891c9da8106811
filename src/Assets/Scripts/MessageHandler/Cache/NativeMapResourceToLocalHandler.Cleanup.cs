using System.Globalization;
using Engine.Logging;
using Engine.Networking;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// The cache's limits: before each download the folder size and the entry count are checked
/// against the thresholds, and a cleanup drops expired and long-unused entries, then the lowest
/// scored ones that are not protected by their use, until both the size and the count are back
/// under their targets.
/// </summary>
public partial class NativeMapResourceToLocalHandler
{
    /// <summary>Runs a cleanup when the size or the entry count is above its threshold.</summary>
    public static void EnsureCacheSpace()
    {
        var config = cacheConfig;
        if (!config.enableAutoCleanup)
        {
            return;
        }

        EnsureLoaded();
        var size = GetCacheSize();
        if ((float)size > config.cleanupThreshold * config.maxCacheSizeMB * (float)MiB)
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "缓存空间不足，开始清理。当前: {0}MB, 最大: {1}MB", size / MiB, config.maxCacheSizeMB));
            PerformSmartCleanup(targetCount: null);
        }

        if (cacheMetadata.Count > config.cleanupThreshold * config.maxFileCount)
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "缓存文件过多，开始清理。当前: {0}, 最大: {1}", cacheMetadata.Count, config.maxFileCount));
            PerformSmartCleanup((int)(config.targetUsageAfterCleanup * config.maxFileCount));
        }
    }

    /// <summary>
    /// Drops expired and unused entries, then, above the size target (or <paramref name="targetCount"/>
    /// entries), the lowest scored ones; saves.
    /// </summary>
    public static void PerformSmartCleanup(int? targetCount)
    {
        EnsureLoaded();
        var config = cacheConfig;
        var targetSize = (long)(config.targetUsageAfterCleanup * (float)(config.maxCacheSizeMB * MiB));
        var now = Now();
        var stale = new List<string>();
        foreach (var entry in cacheMetadata.Values.Where(e => e.IsExpired(now)))
        {
            EngineLog.Log("清理过期文件: " + UrlRedaction.Redact(entry.url));
            stale.Add(entry.url);
        }

        stale.AddRange(cacheMetadata.Values.Where(e => !e.IsExpired(now) && e.UnusedDuration(now).TotalDays > config.maxUnusedDays).Select(e => e.url));
        DropEntries(stale.Where(url => DeleteEntryFile(url) != null));

        var measured = GetCacheSize();
        if (measured > targetSize || cacheMetadata.Count > targetCount)
        {
            PerformPriorityBasedCleanup(measured, targetSize, targetCount);
        }

        SaveMetadata();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "智能清理完成。清理前后: {0}MB -> {1}MB", measured / MiB, GetCacheSize() / MiB));
    }

    /// <summary>
    /// Evicts unprotected entries, lowest score first, until <paramref name="currentSize"/> −
    /// <paramref name="targetSize"/> bytes are freed and at most <paramref name="targetCount"/>
    /// entries are left. Entries used at least <see cref="CacheConfig.accessCountThreshold"/> times
    /// are kept even when that leaves the cache above its targets. Does not save.
    /// </summary>
    public static void PerformPriorityBasedCleanup(long currentSize, long targetSize, int? targetCount = null)
    {
        var threshold = cacheConfig.accessCountThreshold;
        var ranked = cacheMetadata.Values.Select(e => (Entry: e, Score: CalculateCleanupPriority(e))).OrderBy(r => r.Score).ToList();
        long freed = 0;
        var evicted = new List<string>();
        foreach (var (entry, score) in ranked)
        {
            if (freed >= currentSize - targetSize && !(cacheMetadata.Count - evicted.Count > targetCount))
            {
                break;
            }

            if (entry.accessCount >= threshold)
            {
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "保护高频文件: {0} (访问次数: {1})", UrlRedaction.Redact(entry.url), entry.accessCount));
                continue;
            }

            if (DeleteEntryFile(entry.url) is { } bytes)
            {
                freed += bytes;
                evicted.Add(entry.url);
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "优先级清理: {0}, 优先级分数: {1:F2}", UrlRedaction.Redact(entry.url), score));
            }
        }

        DropEntries(evicted);
    }

    /// <summary>The eviction score, 0 to 100: frequently and recently used, small and young files score high and go last.</summary>
    public static float CalculateCleanupPriority(CacheFileMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        var now = Now();
        var idleDays = (float)metadata.UnusedDuration(now).TotalDays;
        var ageDays = (float)(now - metadata.createdTime).TotalDays;
        var use = Math.Min(metadata.accessCount, 10) / 10f * 40f;
        var recency = Math.Max(0f, 30f - idleDays) / 30f * 30f;
        var size = Math.Max(0f, 20f - (metadata.fileSize / (float)MiB / cacheConfig.maxFileSizeMB * 20f));
        var age = Math.Max(0f, 10f - (ageDays / 30f * 10f));
        return use + recency + size + age;
    }

    /// <summary>
    /// Drops one entry and deletes its file; returns the bytes that deleting freed (0 when the file
    /// was already gone), or null when the file could not be deleted (the entry is then kept).
    /// </summary>
    public static long? RemoveFileFromCache(string url)
    {
        var freed = DeleteEntryFile(url);
        if (freed != null)
        {
            DropEntries([url]);
        }

        return freed;
    }

    // Deletes the file of an entry; the bytes freed, or null when it could not be deleted.
    private static long? DeleteEntryFile(string url)
    {
        var path = resourceMappings.TryGetValue(url, out var mapped) ? mapped
            : cacheMetadata.TryGetValue(url, out var entry) ? Path.Combine(GetResourceCacheDirectory(), entry.fileName)
            : null;
        if (path == null || !File.Exists(path))
        {
            return 0;
        }

        try
        {
            var length = new FileInfo(path).Length;
            File.Delete(path);
            return length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("删除缓存文件失败: " + path + ", " + e.Message);
            return null;
        }
    }

    // Drops entries and their mappings in one pass over the ordered map (removing one by one
    // would move the rest of it each time).
    private static void DropEntries(IEnumerable<string> urls)
    {
        var dropped = new HashSet<string>(urls, StringComparer.Ordinal);
        if (dropped.Count == 0)
        {
            return;
        }

        var kept = cacheMetadata.Where(e => !dropped.Contains(e.Key)).ToList();
        cacheMetadata.Clear();
        foreach (var (url, entry) in kept)
        {
            cacheMetadata.Add(url, entry);
        }

        foreach (var url in dropped)
        {
            resourceMappings.Remove(url);
        }
    }
}
