using System.Globalization;
using Engine.Logging;
using Engine.Networking;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// The cache's limits: before each download the folder size and the entry count are checked
/// against the thresholds, and a cleanup drops expired and long-unused entries, then the lowest
/// scored ones that are not protected by their use, until both the size and the count are back
/// under their targets. The files are deleted off the main thread, several at once (a deletion is
/// a file-system call each, the slow part of a large cleanup); the entries change on the main thread.
/// </summary>
public partial class NativeMapResourceToLocalHandler
{
    // Deleting is bound by the file system's latency per file, not by the processor: deletions
    // side by side finish many times sooner than one after another.
    private const int ParallelDeletions = 8;

    /// <summary>Runs a cleanup when the size or the entry count is above its threshold.</summary>
    public static async Task EnsureCacheSpace()
    {
        var config = cacheConfig;
        if (!config.enableAutoCleanup)
        {
            return;
        }

        EnsureLoaded();
        var size = knownCacheSize ??= await Task.Run(GetCacheSize);
        if ((float)size > config.cleanupThreshold * config.maxCacheSizeMB * (float)MiB)
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "缓存空间不足，开始清理。当前: {0}MB, 最大: {1}MB", size / MiB, config.maxCacheSizeMB));
            await PerformSmartCleanup(targetCount: null);
        }

        if (cacheMetadata.Count > config.cleanupThreshold * config.maxFileCount)
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "缓存文件过多，开始清理。当前: {0}, 最大: {1}", cacheMetadata.Count, config.maxFileCount));
            await PerformSmartCleanup((int)(config.targetUsageAfterCleanup * config.maxFileCount));
        }
    }

    /// <summary>
    /// Drops expired and unused entries, then, above the size target (or <paramref name="targetCount"/>
    /// entries), the lowest scored ones; saves.
    /// </summary>
    public static async Task PerformSmartCleanup(int? targetCount)
    {
        EnsureLoaded();
        var config = cacheConfig;
        var targetSize = (long)(config.targetUsageAfterCleanup * (float)(config.maxCacheSizeMB * MiB));
        var now = Now();
        var stale = new List<CacheFileMetadata>();
        foreach (var entry in cacheMetadata.Values.Where(e => e.IsExpired(now)))
        {
            EngineLog.Log("清理过期文件: " + UrlRedaction.Redact(entry.url));
            stale.Add(entry);
        }

        stale.AddRange(cacheMetadata.Values.Where(e => !e.IsExpired(now) && e.UnusedDuration(now).TotalDays > config.maxUnusedDays));
        await RemoveEntries(stale);

        var measured = await Task.Run(GetCacheSize);
        if (measured > targetSize || cacheMetadata.Count > targetCount)
        {
            await PerformPriorityBasedCleanup(measured, targetSize, targetCount);
        }

        SaveMetadata();
        var after = await Task.Run(GetCacheSize);
        knownCacheSize = after;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "智能清理完成。清理前后: {0}MB -> {1}MB", measured / MiB, after / MiB));
    }

    /// <summary>
    /// Evicts unprotected entries, lowest score first, until <paramref name="currentSize"/> −
    /// <paramref name="targetSize"/> bytes are freed and at most <paramref name="targetCount"/>
    /// entries are left. Entries used at least <see cref="CacheConfig.accessCountThreshold"/> times
    /// are kept even when that leaves the cache above its targets. Does not save.
    /// </summary>
    public static async Task PerformPriorityBasedCleanup(long currentSize, long targetSize, int? targetCount = null)
    {
        var threshold = cacheConfig.accessCountThreshold;
        var ranked = cacheMetadata.Values.Select(e => (Entry: e, Score: CalculateCleanupPriority(e))).OrderBy(r => r.Score).ToList();
        var scores = ranked.ToDictionary(r => r.Entry, r => r.Score);
        long freed = 0;
        var next = 0;

        // Each round takes, in score order, the entries whose recorded sizes would reach both targets
        // and deletes their files together; a file that was already gone or could not be deleted
        // frees less than planned, and the next round takes more.
        while (next < ranked.Count && !Reached(freed, 0))
        {
            var round = new List<CacheFileMetadata>();
            var planned = freed;
            for (; next < ranked.Count && !Reached(planned, round.Count); next++)
            {
                var entry = ranked[next].Entry;
                if (entry.accessCount >= threshold)
                {
                    EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "保护高频文件: {0} (访问次数: {1})", UrlRedaction.Redact(entry.url), entry.accessCount));
                    continue;
                }

                round.Add(entry);
                planned += entry.fileSize;
            }

            foreach (var (entry, bytes) in await RemoveEntries(round))
            {
                freed += bytes;
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "优先级清理: {0}, 优先级分数: {1:F2}", UrlRedaction.Redact(entry.url), scores[entry]));
            }
        }

        bool Reached(long bytes, int leaving) => bytes >= currentSize - targetSize && !(cacheMetadata.Count - leaving > targetCount);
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
    /// Drops one entry and deletes its file; returns the bytes that freed (its recorded size, 0 when
    /// the file was already gone), or null when the file could not be deleted (the entry is then kept).
    /// </summary>
    public static long? RemoveFileFromCache(string url)
    {
        if (!cacheMetadata.TryGetValue(url, out var entry))
        {
            if (!resourceMappings.ContainsKey(url))
            {
                return 0;
            }

            // A mapping without an entry: nothing recorded, so nothing counts as freed.
            entry = new CacheFileMetadata { url = url };
        }

        var path = FileOf(entry);
        var removed = Applied([entry], [DeleteFile(path)], [path]);
        return removed.Count == 1 ? removed[0].Freed : null;
    }

    // Deletes the files of these entries on workers, then drops each entry whose file is gone;
    // the dropped entries with the bytes each freed, in the given order.
    private static async Task<List<(CacheFileMetadata Entry, long Freed)>> RemoveEntries(IReadOnlyList<CacheFileMetadata> entries)
    {
        if (entries.Count == 0)
        {
            return [];
        }

        var paths = entries.Select(FileOf).ToArray();
        var outcomes = new (bool Existed, string? Error)[paths.Length];
        await Task.Run(() => Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = ParallelDeletions }, i => outcomes[i] = DeleteFile(paths[i])));
        return Applied(entries, outcomes, paths);
    }

    private static List<(CacheFileMetadata Entry, long Freed)> Applied(IReadOnlyList<CacheFileMetadata> entries, (bool Existed, string? Error)[] outcomes, string[] paths)
    {
        var removed = new List<(CacheFileMetadata Entry, long Freed)>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            if (outcomes[i].Error is { } error)
            {
                EngineLog.Error("删除缓存文件失败: " + paths[i] + ", " + error);
                continue;
            }

            removed.Add((entries[i], outcomes[i].Existed ? entries[i].fileSize : 0));
        }

        DropEntries(removed.Select(r => r.Entry.url));
        return removed;
    }

    // The file of an entry: where its mapping points, else its name in the cache folder.
    private static string FileOf(CacheFileMetadata entry) =>
        resourceMappings.TryGetValue(entry.url, out var mapped) ? mapped : Path.Combine(GetResourceCacheDirectory(), entry.fileName);

    // Deletes one file; whether it was there, and the error when it could not be deleted. Any thread.
    private static (bool Existed, string? Error) DeleteFile(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                return (false, null);
            }

            file.Delete();
            return (true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (true, e.Message);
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

        knownCacheSize = null;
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
