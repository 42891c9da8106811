using System.Globalization;
using Engine.Logging;
using Engine.Networking;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// Maintenance of the cache that no bridge method calls: queries, clearing, expiry by hand and
/// caching a list ahead of use. Each works on the entries in memory, loading them first if needed.
/// </summary>
public partial class NativeMapResourceToLocalHandler
{
    /// <summary>True when the URL is mapped and its file exists.</summary>
    public static bool IsResourceCached(string url) => GetLocalPath(url) != null;

    /// <summary>
    /// Deletes the cache folder with everything in it (links as links) and forgets every mapping;
    /// the entries stay, so their records survive until a new download or a cleanup replaces them.
    /// </summary>
    public static void ClearAllCache()
    {
        try
        {
            EnsureLoaded();
            WaitForSaves();
            var folder = GetResourceCacheDirectory();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            EngineLog.Log("清理缓存目录成功");
            lock (cacheLock)
            {
                resourceMappings.Clear();
            }

            knownCacheSize = null;
            EngineLog.Log("清理资源映射成功");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            knownCacheSize = null;
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "清理缓存失败: {0}", e.Message));
        }
    }

    /// <summary>Drops every mapping whose file no longer exists.</summary>
    public static void CleanupInvalidMappings()
    {
        EnsureLoaded();
        lock (cacheLock)
        {
            foreach (var url in resourceMappings.Where(m => !File.Exists(m.Value)).Select(m => m.Key).ToList())
            {
                resourceMappings.Remove(url);
                EngineLog.Log("清理无效映射: " + UrlRedaction.Redact(url));
            }
        }
    }

    public static CacheStatistics GetCacheStatistics()
    {
        EnsureLoaded();
        var now = Now();
        var config = cacheConfig;
        var totalSize = GetCacheSize();
        var maxSize = config.maxCacheSizeMB * MiB;
        return new CacheStatistics
        {
            totalSize = totalSize,
            totalFiles = cacheMetadata.Count,
            expiredFiles = cacheMetadata.Values.Count(e => e.IsExpired(now)),
            highFrequencyFiles = cacheMetadata.Values.Count(e => e.IsHighFrequency(config.accessCountThreshold)),
            lastCleanupTime = now,
            maxConfiguredSize = maxSize,
            usagePercentage = (float)totalSize / maxSize * 100f,
        };
    }

    public static async Task ManualCleanup()
    {
        await PerformSmartCleanup(targetCount: null);
        EngineLog.Log("手动缓存清理完成");
    }

    /// <summary>Removes every expired entry with its file, and saves.</summary>
    public static async Task CleanupExpiredFiles()
    {
        EnsureLoaded();
        var now = Now();
        var (removed, _) = await RemoveEntries([.. cacheMetadata.Values.Where(e => e.IsExpired(now)).Select(e => new Picked(e, e.accessCount))]);
        SaveMetadata();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "清理过期文件完成，清理了 {0} 个文件", removed));
    }

    /// <summary>Lets a known URL expire <paramref name="days"/> days from now (a past time for a negative count); unknown URLs are ignored.</summary>
    public static void SetFileExpiry(string url, int days)
    {
        EnsureLoaded();
        if (!cacheMetadata.TryGetValue(url, out var entry))
        {
            return;
        }

        entry.expiryTime = DaysFrom(Now(), days);
        SaveMetadata();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "设置文件过期时间: {0} -> {1}天", UrlRedaction.Redact(url), days));
    }

    /// <summary>A copy of the entry of a URL, or null.</summary>
    public static CacheFileMetadata? GetFileMetadata(string url)
    {
        EnsureLoaded();
        return cacheMetadata.TryGetValue(url, out var entry) ? entry.Copy() : null;
    }

    /// <summary>Caches the URLs one after another (each finished before the next starts).</summary>
    public static async Task PrewarmCache(IReadOnlyList<string> urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "开始预热缓存，共 {0} 个资源", urls.Count));
        for (var i = 0; i < urls.Count; i++)
        {
            // The cache never throws towards its caller: a URL that cannot be cached is logged there.
            await CacheResource(urls[i]);
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "预热进度: {0}/{1} - {2}", i + 1, urls.Count, UrlRedaction.Redact(urls[i])));
        }

        EngineLog.Log("缓存预热完成");
    }
}
