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

    // Entries dropped from the maps in one frame (each slice rebuilds the ordered map once).
    private const int DropsPerFrame = 5_000;

    /// <summary>Runs a cleanup when the size or the entry count is above its threshold.</summary>
    public static async Task EnsureCacheSpace()
    {
        var config = cacheConfig;
        if (!config.enableAutoCleanup)
        {
            return;
        }

        await EnsureLoadedAsync();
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
        await EnsureLoadedAsync();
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

        // The scores and their order are worked out on a worker from copies of the entries as they
        // are now; the walk below reads each entry's live access count, so a use since still protects it.
        var live = cacheMetadata.Values.ToArray();
        var inputs = Array.ConvertAll(live, e => new ScoreInput(e.accessCount, e.lastAccessTime, e.createdTime, e.fileSize));
        var (now, config) = (Now(), cacheConfig);
        var ranked = await Task.Run(() => inputs.Select((e, i) => (Entry: live[i], Score: Priority(e, now, config))).OrderBy(r => r.Score).ToArray());
        long freed = 0;
        var next = 0;

        // Each round takes, in score order, the entries whose recorded sizes would reach both targets
        // and deletes their files together; a file that was already gone or could not be deleted
        // frees less than planned, and the next round takes more.
        while (next < ranked.Length && !Reached(freed, 0))
        {
            var round = new List<CacheFileMetadata>();
            var scores = new Dictionary<CacheFileMetadata, float>(ReferenceEqualityComparer.Instance);
            var planned = freed;
            for (; next < ranked.Length && !Reached(planned, round.Count); next++)
            {
                var entry = ranked[next].Entry;
                if (entry.accessCount >= threshold)
                {
                    EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "保护高频文件: {0} (访问次数: {1})", UrlRedaction.Redact(entry.url), entry.accessCount));
                    continue;
                }

                round.Add(entry);
                scores[entry] = ranked[next].Score;
                planned += entry.fileSize;
            }

            foreach (var (entry, bytes) in await RemoveEntries(round, (entry, _) => EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "优先级清理: {0}, 优先级分数: {1:F2}", UrlRedaction.Redact(entry.url), scores[entry]))))
            {
                freed += bytes;
            }
        }

        bool Reached(long bytes, int leaving) => bytes >= currentSize - targetSize && !(cacheMetadata.Count - leaving > targetCount);
    }

    /// <summary>The eviction score, 0 to 100: frequently and recently used, small and young files score high and go last.</summary>
    public static float CalculateCleanupPriority(CacheFileMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        return Priority(new ScoreInput(metadata.accessCount, metadata.lastAccessTime, metadata.createdTime, metadata.fileSize), Now(), cacheConfig);
    }

    // The eviction score of an entry at a time under some limits. Any thread.
    private static float Priority(ScoreInput metadata, DateTime now, CacheConfig config)
    {
        var idleDays = (float)(now - metadata.LastAccessTime).TotalDays;
        var ageDays = (float)(now - metadata.CreatedTime).TotalDays;
        var use = Math.Min(metadata.AccessCount, 10) / 10f * 40f;
        var recency = Math.Max(0f, 30f - idleDays) / 30f * 30f;
        var size = Math.Max(0f, 20f - (metadata.FileSize / (float)MiB / config.maxFileSizeMB * 20f));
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
        DropEntries(removed);
        return removed.Count == 1 ? removed[0].Freed : null;
    }

    // Deletes the files of these entries on workers, then drops each entry whose file is gone, a
    // slice per frame (telling each to onDropped); the dropped entries with the bytes each freed,
    // in the given order.
    private static async Task<List<(CacheFileMetadata Entry, long Freed)>> RemoveEntries(IReadOnlyList<CacheFileMetadata> entries, Action<CacheFileMetadata, long>? onDropped = null)
    {
        if (entries.Count == 0)
        {
            return [];
        }

        var paths = entries.Select(FileOf).ToArray();
        var outcomes = new (bool Existed, string? Error)[paths.Length];
        await Task.Run(() => Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = ParallelDeletions }, i => outcomes[i] = DeleteFile(paths[i])));
        var removed = Applied(entries, outcomes, paths);
        for (var start = 0; start < removed.Count; start += DropsPerFrame)
        {
            if (start > 0)
            {
                await Task.Yield();
            }

            var slice = removed.GetRange(start, Math.Min(DropsPerFrame, removed.Count - start));
            DropEntries(slice);
            foreach (var (entry, bytes) in slice)
            {
                onDropped?.Invoke(entry, bytes);
            }
        }

        return removed;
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

    // Drops entries and their mappings by building the ordered map anew without them (removing one
    // by one would move the rest of it each time). A URL whose entry was replaced since (downloaded again
    // while the files were deleted) keeps its new entry and mapping.
    private static void DropEntries(List<(CacheFileMetadata Entry, long Freed)> removed)
    {
        if (removed.Count == 0)
        {
            return;
        }

        var dropped = new Dictionary<string, CacheFileMetadata>(StringComparer.Ordinal);
        foreach (var (entry, _) in removed)
        {
            dropped[entry.url] = entry;
        }

        knownCacheSize = null;
        foreach (var (url, entry) in dropped)
        {
            if (!cacheMetadata.TryGetValue(url, out var current) || ReferenceEquals(current, entry))
            {
                resourceMappings.Remove(url);
            }
        }

        var kept = new OrderedDictionary<string, CacheFileMetadata>(cacheMetadata.Count, StringComparer.Ordinal);
        foreach (var (url, entry) in cacheMetadata)
        {
            if (!(dropped.TryGetValue(url, out var gone) && ReferenceEquals(gone, entry)))
            {
                kept.Add(url, entry);
            }
        }

        lock (cacheLock)
        {
            cacheMetadata = kept;
        }
    }

    // What an entry's score is worked out from, copied on the main thread for a worker.
    private readonly record struct ScoreInput(int AccessCount, DateTime LastAccessTime, DateTime CreatedTime, long FileSize);
}
