using System.Diagnostics;
using System.Globalization;
using Engine.Logging;
using Engine.Networking;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// The cache's limits: before each download the folder size and the entry count are checked
/// against the thresholds, and a cleanup drops expired and long-unused entries, then the lowest
/// scored ones that are not protected by their use, until both the size and the count are back
/// under their targets. The files are deleted off the main thread, several at once (a deletion is
/// a file-system call each, the slow part of a large cleanup); the entries change on the main thread,
/// a few milliseconds a frame, so that a cleanup of many entries never holds up a frame. An entry
/// used after it was picked for removal is kept: a hit keeps its file if no worker has taken it
/// yet, and otherwise waits until it is gone and downloads the URL again, so a hit never answers a
/// file about to vanish.
/// </summary>
public partial class NativeMapResourceToLocalHandler
{
    // Deleting is bound by the file system's latency per file, not by the processor: deletions
    // side by side finish many times sooner than one after another.
    private const int ParallelDeletions = 8;

    // Work over many entries (listing them for deletion, dropping and logging them: a log line can
    // be a file write) runs for this long in a frame at most, then goes on in the next.
    private static readonly TimeSpan WorkTimePerFrame = TimeSpan.FromMilliseconds(8);

    // Entries worked on between two looks at the clock.
    private const int StepsPerCheck = 64;

    // The removals whose files are being listed or deleted now. Main thread.
    private static readonly List<FileDeletions> runningDeletions = [];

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

        // The expired entries, then those unused for too long, from a list of the entries as they are now.
        var entries = cacheMetadata.Values.ToArray();
        var stale = new List<Picked>();
        var unused = new List<Picked>();
        await InFrames(0, entries.Length, i =>
        {
            var entry = entries[i];
            if (entry.IsExpired(now))
            {
                EngineLog.Log("清理过期文件: " + UrlRedaction.Redact(entry.url));
                stale.Add(new Picked(entry, entry.accessCount));
            }
            else if (entry.UnusedDuration(now).TotalDays > config.maxUnusedDays)
            {
                unused.Add(new Picked(entry, entry.accessCount));
            }

            return true;
        });
        stale.AddRange(unused);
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
        var inputs = new ScoreInput[live.Length];
        await InFrames(0, live.Length, i =>
        {
            var entry = live[i];
            inputs[i] = new ScoreInput(entry.accessCount, entry.lastAccessTime, entry.createdTime, entry.fileSize);
            return true;
        });
        var (now, config) = (Now(), cacheConfig);
        var ranked = await Task.Run(() => inputs.Select((e, i) => (Entry: live[i], Score: Priority(e, now, config), Uses: e.AccessCount)).OrderBy(r => r.Score).ToArray());
        long freed = 0;
        var next = 0;

        // Each round takes, in score order, the entries whose recorded sizes would reach both targets
        // and deletes their files together; a file that was already gone or could not be deleted
        // frees less than planned, and the next round takes more.
        while (next < ranked.Length && !Reached(freed, 0))
        {
            var scores = new List<float>();
            var planned = freed;
            freed += (await Remove(
                async deletions => next = await InFrames(next, ranked.Length, i =>
                {
                    if (Reached(planned, deletions.Entries.Count))
                    {
                        return false;
                    }

                    var (entry, score, uses) = ranked[i];
                    if (entry.accessCount >= threshold)
                    {
                        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "保护高频文件: {0} (访问次数: {1})", UrlRedaction.Redact(entry.url), entry.accessCount));
                    }
                    else if (List(deletions, new Picked(entry, uses)))
                    {
                        scores.Add(score);
                        planned += entry.fileSize;
                    }

                    return true;
                }),
                (entry, i) => EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "优先级清理: {0}, 优先级分数: {1:F2}", UrlRedaction.Redact(entry.url), scores[i])))).Freed;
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
        return Settle(entry, path, DeleteFile(path));
    }

    // Removes these entries with their files (see Remove); an entry used, replaced or dropped
    // since it was picked is kept. How many were dropped, and the bytes that freed.
    private static async Task<(int Count, long Freed)> RemoveEntries(IReadOnlyList<Picked> picked) =>
        picked.Count == 0 ? (0, 0) : await Remove(deletions => InFrames(0, picked.Count, i =>
        {
            List(deletions, picked[i]);
            return true;
        }));

    // Lists an entry for deletion unless it was used since it was picked (its access count moved
    // on: it was handed out as a hit), or replaced or dropped.
    private static bool List(FileDeletions deletions, Picked picked) =>
        picked.Entry.accessCount == picked.Uses
        && cacheMetadata.TryGetValue(picked.Entry.url, out var current)
        && ReferenceEquals(current, picked.Entry)
        && deletions.Add(picked.Entry, FileOf(picked.Entry));

    // A removal: the entries that list adds (hits see them from the first), their files deleted on
    // workers, then each entry whose file is gone dropped, a few milliseconds a frame, and told to
    // onDropped with its index in the list; an entry whose file could not be deleted, or that a hit
    // kept meanwhile, stays. How many were dropped, and the bytes that freed.
    private static async Task<(int Count, long Freed)> Remove(Func<FileDeletions, Task> list, Action<CacheFileMetadata, int>? onDropped = null)
    {
        var deletions = new FileDeletions(ParallelDeletions, DeleteFile);
        runningDeletions.Add(deletions);
        try
        {
            await list(deletions);
            await deletions.Start();
        }
        finally
        {
            runningDeletions.Remove(deletions);
        }

        var (count, freed) = (0, 0L);
        await InFrames(0, deletions.Entries.Count, i =>
        {
            if (Settle(deletions.Entries[i], deletions.Paths[i], deletions.Outcomes[i]) is { } bytes)
            {
                count++;
                freed += bytes;
                onDropped?.Invoke(deletions.Entries[i], i);
            }

            return true;
        });
        return (count, freed);
    }

    // Drops an entry whose file came out of its deletion so: the bytes that freed (its recorded
    // size, or 0 when the file was gone already), or null when the entry stays (the file could not
    // be deleted, or a hit kept it).
    private static long? Settle(CacheFileMetadata entry, string path, (DeletionResult Result, string? Error) outcome)
    {
        switch (outcome.Result)
        {
            case DeletionResult.Failed:
                EngineLog.Error("删除缓存文件失败: " + path + ", " + outcome.Error);
                return null;
            case DeletionResult.Kept:
                return null;
        }

        // A URL whose entry was replaced since (downloaded again) keeps its new entry and mapping.
        knownCacheSize = null;
        lock (cacheLock)
        {
            if (!cacheMetadata.TryGetValue(entry.url, out var current) || ReferenceEquals(current, entry))
            {
                cacheMetadata.Remove(entry.url);
                resourceMappings.Remove(entry.url);
            }
        }

        return outcome.Result == DeletionResult.Deleted ? entry.fileSize : 0;
    }

    // A hit's claim on the file of a URL: null when no removal running now will delete it (a file
    // no worker has reached yet is kept from them), else a task that completes once the removals
    // that took it are over.
    private static Task? KeepFromDeletion(string url)
    {
        List<Task>? taken = null;
        foreach (var deletions in runningDeletions)
        {
            if (!deletions.TryKeep(url))
            {
                (taken ??= []).Add(deletions.Finished!);
            }
        }

        return taken == null ? null : Task.WhenAll(taken);
    }

    // Runs step for the indexes from start while it returns true, WorkTimePerFrame at most in one
    // frame (then the next frame goes on); the first index it did not take.
    private static async Task<int> InFrames(int start, int end, Func<int, bool> step)
    {
        var began = Stopwatch.GetTimestamp();
        for (var i = start; i < end; i++)
        {
            if ((i - start) % StepsPerCheck == StepsPerCheck - 1 && Stopwatch.GetElapsedTime(began) >= WorkTimePerFrame)
            {
                await Task.Yield();
                began = Stopwatch.GetTimestamp();
            }

            if (!step(i))
            {
                return i;
            }
        }

        return end;
    }

    // The file of an entry: where its mapping points, else its name in the cache folder.
    private static string FileOf(CacheFileMetadata entry) =>
        resourceMappings.TryGetValue(entry.url, out var mapped) ? mapped : Path.Combine(GetResourceCacheDirectory(), entry.fileName);

    // Deletes one file. Any thread.
    private static (DeletionResult Result, string? Error) DeleteFile(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                return (DeletionResult.AlreadyGone, null);
            }

            file.Delete();
            return (DeletionResult.Deleted, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (DeletionResult.Failed, e.Message);
        }
    }

    // What an entry's score is worked out from, copied on the main thread for a worker.
    private readonly record struct ScoreInput(int AccessCount, DateTime LastAccessTime, DateTime CreatedTime, long FileSize);

    // An entry picked for removal, with its access count then.
    private readonly record struct Picked(CacheFileMetadata Entry, int Uses);
}
