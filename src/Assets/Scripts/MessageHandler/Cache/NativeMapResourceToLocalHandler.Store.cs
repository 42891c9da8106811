using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Logging;
using Engine.Networking;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// The resource cache: one file per URL in <c>rcache</c>, with what is known of each in
/// <c>cache_metadata.json</c>. The metadata is read at the first use; after that memory is
/// authoritative and the file is read again only when something else has changed it since our own
/// last load or save. Saves are written on a worker (the main thread only copies the entries);
/// access counts not yet written, and writes still running, are flushed at pause and quit. The
/// first load deletes what a killed run left in the folder (see the leftovers' part).
/// Main thread only (the web view's access reports are posted there).
/// </summary>
public partial class NativeMapResourceToLocalHandler
{
    public const string RESOURCE_CACHE_PATH = "rcache";
    public const string METADATA_FILE_NAME = "cache_metadata.json";

    private const long MiB = 1024 * 1024;

    private const string OctetStream = "application/octet-stream";

    private static readonly Dictionary<string, string> ContentTypeOfExtension = new(StringComparer.Ordinal)
    {
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".png"] = "image/png",
        [".gif"] = "image/gif",
        [".webp"] = "image/webp",
        [".svg"] = "image/svg+xml",
        [".mp4"] = "video/mp4",
        [".mp3"] = "audio/mpeg",
        [".pdf"] = "application/pdf",
        [".json"] = "application/json",
        [".js"] = "text/javascript",
        [".css"] = "text/css",
        [".html"] = "text/html",
        [".txt"] = "text/plain",
    };

    private static readonly object cacheLock = new();
    private static Dictionary<string, string> resourceMappings = new(StringComparer.Ordinal);
    private static InsertionOrderedMap<string, CacheFileMetadata> cacheMetadata = new(StringComparer.Ordinal);
    private static CacheConfig cacheConfig = new();

    private static readonly MetadataFileWriter metadataWriter = new();

    // Whether the metadata is in memory, and whether memory holds access records not yet handed to the writer.
    private static bool loaded;
    private static bool unsaved;

    // A read of the metadata file running on a worker, swapped in on the main thread by whoever
    // needs the entries first (an awaiting caller when it finishes, a caller that cannot wait at once).
    private static Task<LoadedMetadata?>? pendingLoad;

    // The folder's size as last listed, plus what this process stored since; null when it must be
    // listed again (after anything was deleted, and at the start of each bridge request, so a
    // change made outside is seen once per request). A request of many URLs lists the folder once.
    private static long? knownCacheSize;

    /// <summary>The local clock of creation, access and expiry times (a test moves it by hand).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The number of entries known to the cache.</summary>
    public static int EntryCount => cacheMetadata.Count;

    /// <summary>The largest file the cache keeps, in bytes.</summary>
    public static long MaxFileBytes => cacheConfig.maxFileSizeMB * MiB;

    public static string GetResourceCacheDirectory() => StoredJson.PersistentFolder(RESOURCE_CACHE_PATH);

    /// <summary>The cached file of a URL, downloading it on a miss; null on every failure.</summary>
    public static async Task<string?> CacheResource(string url)
    {
        try
        {
            if (!IsCacheableUrl(url))
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "缓存资源失败: {0}, 错误: {1}", UrlRedaction.Redact(url), "只缓存http或https的绝对地址"));
                return null;
            }

            await EnsureLoadedAsync();
            string? hit = null;
            Task? deleting;
            lock (cacheLock)
            {
                // A removal running on workers answers first whether it may still delete the file;
                // a file it has not reached yet is kept from it.
                deleting = KeepFromDeletion(url);
                if (resourceMappings.TryGetValue(url, out var mapped))
                {
                    if (deleting == null && File.Exists(mapped))
                    {
                        hit = mapped;
                    }
                    else
                    {
                        resourceMappings.Remove(url);
                        cacheMetadata.Remove(url);
                    }
                }
            }

            if (hit != null)
            {
                UpdateAccessRecord(url);
                EngineLog.Log("资源已存在缓存: " + UrlRedaction.Redact(url) + " -> " + hit);
                return hit;
            }

            // The download writes where the file being deleted was: only once it is gone.
            if (deleting != null)
            {
                await deleting;
            }

            await LeftoversGone();

            await EnsureCacheSpace();
            var folder = GetResourceCacheDirectory();
            Directory.CreateDirectory(folder);
            var name = GenerateFileName(url);
            var path = Path.Combine(folder, name);
            await DownloadResource(url, path);
            var downloaded = new FileInfo(path);
            if (!downloaded.Exists)
            {
                EngineLog.Error("下载后文件不存在: " + path);
                return null;
            }

            var length = downloaded.Length;
            if (length > MaxFileBytes)
            {
                File.Delete(path);
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "下载后文件过大，删除: {0}, 大小: {1}MB", UrlRedaction.Redact(url), length / MiB));
                return null;
            }

            var now = Now();
            lock (cacheLock)
            {
                resourceMappings[url] = path;
                cacheMetadata.Set(url, new CacheFileMetadata
                {
                    url = url,
                    fileName = name,
                    fileSize = length,
                    createdTime = now,
                    lastAccessTime = now,
                    expiryTime = DaysFrom(now, cacheConfig.defaultExpireDays),
                    accessCount = 1,
                    contentType = GetContentTypeFromExtension(name),
                });
            }

            knownCacheSize += length;
            SaveMetadata();
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "资源缓存成功: {0} -> {1}, 大小: {2}KB", UrlRedaction.Redact(url), path, length / 1024));
            return path;
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "缓存资源失败: {0}, 错误: {1}", UrlRedaction.Redact(url), e));
            return null;
        }
    }

    /// <summary>Only absolute http and https URLs are cached.</summary>
    public static bool IsCacheableUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The mapped file of a URL when it still exists.</summary>
    public static string? GetLocalPath(string url)
    {
        EnsureLoaded();
        return resourceMappings.TryGetValue(url, out var path) && File.Exists(path) ? path : null;
    }

    public static bool RemoveMapping(string url)
    {
        EnsureLoaded();
        var removed = resourceMappings.Remove(url);
        knownCacheSize = null;
        if (removed)
        {
            EngineLog.Log("移除映射: " + UrlRedaction.Redact(url));
        }

        return removed;
    }

    public static int RemoveMappingsByPath(string pathPrefix)
    {
        EnsureLoaded();
        var urls = resourceMappings.Where(m => m.Value.StartsWith(pathPrefix, StringComparison.Ordinal)).Select(m => m.Key).ToList();
        foreach (var url in urls)
        {
            resourceMappings.Remove(url);
            EngineLog.Log("移除路径映射: " + UrlRedaction.Redact(url));
        }

        knownCacheSize = null;

        return urls.Count;
    }

    public static void SetCacheConfig(CacheConfig? config)
    {
        cacheConfig = config ?? new CacheConfig();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "缓存配置已更新: 最大大小={0}MB, 最大文件数={1}", cacheConfig.maxCacheSizeMB, cacheConfig.maxFileCount));
    }

    public static CacheConfig GetCacheConfig() => cacheConfig;

    /// <summary>Total length of every file under the cache folder, the metadata file included; 0 when there is none.</summary>
    public static long GetCacheSize()
    {
        try
        {
            var folder = new DirectoryInfo(GetResourceCacheDirectory());
            return folder.Exists ? folder.EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "获取缓存大小失败: {0}", e.Message));
            return 0;
        }
    }

    /// <summary>
    /// Writes access records that are only in memory and waits until every save is on disk (at
    /// pause and quit).
    /// </summary>
    public static void FlushMetadata()
    {
        if (unsaved)
        {
            SaveMetadata();
        }

        WaitForSaves();
    }

    /// <summary>Blocks until every save handed to the writer so far is on disk.</summary>
    internal static void WaitForSaves() => metadataWriter.WaitForWrites();

    /// <summary>
    /// Loads the metadata unless memory already holds what the file says; a read already running
    /// on a worker is waited for and swapped in.
    /// </summary>
    internal static void EnsureLoaded()
    {
        if (pendingLoad is { } pending)
        {
            SwapIn(pending, pending.GetAwaiter().GetResult());
        }
        else if (NeedsLoad())
        {
            loaded = true;
            LoadMetadata();
        }
    }

    /// <summary>
    /// Loads the metadata like <see cref="EnsureLoaded"/>, but reads and parses the file on a worker
    /// so the main thread only swaps the new maps in; completes at once when nothing must be read.
    /// </summary>
    internal static async Task EnsureLoadedAsync()
    {
        if (pendingLoad == null && NeedsLoad())
        {
            loaded = true;
            pendingLoad = Task.Run(ReadMetadataFile);
        }

        if (pendingLoad is { } pending)
        {
            SwapIn(pending, await pending);
        }
    }

    private static bool NeedsLoad() => !loaded || metadataWriter.ChangedElsewhere(Path.Combine(GetResourceCacheDirectory(), METADATA_FILE_NAME));

    // Swaps in what a worker read, unless another caller already did or a later load replaced it.
    private static void SwapIn(Task<LoadedMetadata?> pending, LoadedMetadata? read)
    {
        if (pendingLoad != pending)
        {
            return;
        }

        pendingLoad = null;
        if (read != null)
        {
            Apply(read);
        }
    }

    // Everything a new process starts without: the maps, the limits, the clock.
    private static void Reset()
    {
        metadataWriter.Forget();
        lock (cacheLock)
        {
            resourceMappings.Clear();
            cacheMetadata.Clear();
        }

        cacheConfig = new CacheConfig();
        Clock = TimeProvider.System;
        loaded = false;
        unsaved = false;
        knownCacheSize = null;
        pendingLoad?.Wait();
        pendingLoad = null;
        leftoverSweep?.Wait();
        leftoverSweep = null;
        leftoversLooked = 0;
        runningDeletions.Clear();
    }

    /// <summary>Reads the metadata file into new maps and swaps them in; a malformed entry is skipped with a log line.</summary>
    public static void LoadMetadata()
    {
        // A read still running on a worker is older than this one: it is not swapped in after it.
        pendingLoad = null;
        if (ReadMetadataFile() is { } read)
        {
            Apply(read);
        }
    }

    // Reads the metadata file into new maps; null when there is none or it cannot be read. Any thread.
    private static LoadedMetadata? ReadMetadataFile()
    {
        // A reload reads what our own saves wrote, not the file they are about to replace.
        WaitForSaves();
        var folder = GetResourceCacheDirectory();
        var file = Path.Combine(folder, METADATA_FILE_NAME);
        metadataWriter.NoteRead(file);
        if (!File.Exists(file))
        {
            SweepLeftoversOnce(folder, []);
            return null;
        }

        try
        {
            InsertionOrderedMap<string, CacheFileMetadata> entries;
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan))
            {
                entries = MetadataFileReader.Read(stream);
            }

            var mappings = new Dictionary<string, string>(entries.Count, StringComparer.Ordinal);
            foreach (var entry in entries.Values)
            {
                var path = Path.Combine(folder, entry.fileName);
                if (File.Exists(path))
                {
                    mappings[entry.url] = path;
                }
            }

            SweepLeftoversOnce(folder, entries.Values.Select(e => e.fileName));
            return new LoadedMetadata(entries, mappings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            SweepLeftoversOnce(folder, null);
            // An unreadable file is not read again until it changes; the next save replaces it.
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "加载元数据失败: {0}", e.Message));
            return null;
        }
    }

    // Main thread: the new maps replace the old ones whole.
    private static void Apply(LoadedMetadata read)
    {
        lock (cacheLock)
        {
            cacheMetadata = read.Entries;
            resourceMappings = read.Mappings;
        }

        unsaved = false;
        knownCacheSize = null;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "加载元数据完成，共 {0} 个缓存文件", read.Entries.Count));
    }

    /// <summary>
    /// Hands a copy of every entry, in order, to the writer; a failure is logged there
    /// ("保存元数据失败: ") and the next save writes everything again.
    /// </summary>
    public static void SaveMetadata()
    {
        var items = new CacheFileMetadata[cacheMetadata.Count];
        var i = 0;
        foreach (var entry in cacheMetadata.Values)
        {
            items[i++] = entry.Copy();
        }

        metadataWriter.Write(Path.Combine(GetResourceCacheDirectory(), METADATA_FILE_NAME), new SerializableArray<CacheFileMetadata> { items = items });
        unsaved = false;
    }

    /// <summary>The cache file name of a URL: the MD5 of the URL and its extension.</summary>
    public static string GenerateFileName(string url) => GetMD5Hash(url) + InferExtensionFromUrl(url);

    /// <summary>The MD5 name of a URL; when it cannot be computed (logged), a 32-bit hash of the URL in 8 hex digits.</summary>
    public static string GetMD5Hash(string url)
    {
        try
        {
            return MD5Utils.GetMD5(url);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error("生成文件名失败: " + e.Message);
            return StableHash.Fnv1a32(url);
        }
    }

    /// <summary>
    /// The extension of the URL's last path segment, case kept; ".dat" when there is none or it is
    /// not a short run of letters, digits, '_' or '-' (a file name must not carry anything else).
    /// </summary>
    public static string InferExtensionFromUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return ".dat";
        }

        var path = Uri.UnescapeDataString(uri.AbsolutePath);
        var segment = path[(path.LastIndexOf('/') + 1)..];
        var dot = segment.LastIndexOf('.');
        var extension = dot < 0 ? string.Empty : segment[dot..];
        return ExtensionPattern().IsMatch(extension) ? extension : ".dat";
    }

    /// <summary>The MIME type of a file name's extension, whatever its case; "application/octet-stream" for any other.</summary>
    public static string GetContentTypeFromExtension(string fileName) =>
        ContentTypeOfExtension.GetValueOrDefault(Path.GetExtension(fileName).ToLowerInvariant(), OctetStream);

    /// <summary>Every type <see cref="GetContentTypeFromExtension"/> gives.</summary>
    internal static IEnumerable<string> ContentTypes => ContentTypeOfExtension.Values.Append(OctetStream).Distinct();

    /// <summary>A hit from the bridge: counted, and written every fifth time.</summary>
    public static void UpdateAccessRecord(string url)
    {
        if (!cacheMetadata.TryGetValue(url, out var entry))
        {
            return;
        }

        entry.lastAccessTime = Now();
        entry.accessCount++;
        if (!cacheConfig.trackAccessFrequency)
        {
            return;
        }

        if (entry.accessCount % 5 == 0)
        {
            SaveMetadata();
        }
        else
        {
            unsaved = true;
        }
    }

    /// <summary>A hit the web view served from the cache: counted and written; false for an unknown URL.</summary>
    public static bool UpdateCacheAccessRecord(string url)
    {
        lock (cacheLock)
        {
            EnsureLoaded();
            if (!cacheMetadata.TryGetValue(url, out var entry))
            {
                return false;
            }

            entry.lastAccessTime = Now();
            entry.accessCount++;
            EngineLog.Log(string.Format(
                CultureInfo.InvariantCulture,
                "[UpdateCacheAccessRecord] 更新访问记录 - URL: {0}, 访问次数: {1}, 最后访问时间: {2}",
                UrlRedaction.Redact(url),
                entry.accessCount,
                entry.lastAccessTime.ToString("o", CultureInfo.InvariantCulture)));
            if (cacheConfig.trackAccessFrequency)
            {
                SaveMetadata();
            }

            return true;
        }
    }

    internal static DateTime Now() => Clock.GetLocalNow().DateTime;

    // A time some days away, held to the representable range.
    private static DateTime DaysFrom(DateTime time, double days) =>
        days > (DateTime.MaxValue - time).TotalDays ? DateTime.MaxValue
        : days < (DateTime.MinValue - time).TotalDays ? DateTime.MinValue
        : time.AddDays(days);

    private static async Task DownloadResource(string url, string localFilePath)
    {
        try
        {
            await FileDownload.ToFileAsync(url, localFilePath);
            EngineLog.Log("资源下载成功: " + UrlRedaction.Redact(url) + " -> " + localFilePath);
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "下载资源失败: {0}, 错误: {1}", UrlRedaction.Redact(url), e.Message));
            throw;
        }
    }

    // The maps a read of the metadata file produced.
    private sealed record LoadedMetadata(InsertionOrderedMap<string, CacheFileMetadata> Entries, Dictionary<string, string> Mappings);

    [GeneratedRegex(@"^\.[A-Za-z0-9_-]{1,16}$")]
    private static partial Regex ExtensionPattern();
}
