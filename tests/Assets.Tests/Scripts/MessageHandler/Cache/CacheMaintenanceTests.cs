/*
 * Exercises the upkeep calls of NativeMapResourceToLocalHandler: statistics, expiry, cleanup by
 * hand, dropping stale mappings and clearing everything. Each test seeds up to three URLs, changes
 * them through the handler and then compares three places that can differ: the entries in memory,
 * the files in the cache folder and the stored metadata. Saves finish in the background, so the
 * stored file is read only after WaitForSaves.
 */
using System.Text.Json.Nodes;
using Assets.Scripts.MessageHandler.Cache;
using static Assets.Tests.Scripts.MessageHandler.Cache.CacheSeed;

namespace Assets.Tests.Scripts.MessageHandler.Cache;

public sealed class CacheMaintenanceTests
{
    private const string A = "http://h/a";
    private const string B = "http://h/b";
    private const string C = "http://h/c";

    /// <summary>
    /// Follows the naming rule of CacheSeed, the MD5 of the URL plus .bin, so it finds seeded files
    /// only.
    /// </summary>
    private static string FileOf(string url) => Path.Combine(CacheHarness.CacheFolder, MD5Utils.GetMD5(url) + ".bin");

    private static string[] StoredUrls()
    {
        // Without this wait the file could still hold the state from before the last change.
        NativeMapResourceToLocalHandler.WaitForSaves();
        return [.. ((JsonArray)JsonNode.Parse(File.ReadAllText(CacheHarness.MetadataFile))!["items"]!).Select(i => (string)i!["url"]!)];
    }

    [Fact]
    public void Statistics_count_expired_and_frequent_entries_against_the_size_limit()
    {
        using var cache = new CacheHarness();
        NativeMapResourceToLocalHandler.SetCacheConfig(new CacheConfig { maxCacheSizeMB = 1, maxFileSizeMB = 1 });
        // C has a record but no file, so it counts among the three entries and the two frequent
        // ones yet adds nothing to the 3,000 bytes.
        Write(new Entry(A, 1000, Count: 3), new Entry(B, 2000), new Entry(C, 500, Count: 5, WithFile: false));

        NativeMapResourceToLocalHandler.SetFileExpiry(B, -1);
        // Setting an expiry for an unknown URL must not create an entry, which the later null
        // lookup and the stored list confirm.
        NativeMapResourceToLocalHandler.SetFileExpiry("http://h/unknown", 5);
        NativeMapResourceToLocalHandler.WaitForSaves();
        var statistics = NativeMapResourceToLocalHandler.GetCacheStatistics();

        // The metadata file lies in the same folder and counts towards the total. Its length is
        // settled only because the saves were awaited above.
        var total = 3000 + new FileInfo(CacheHarness.MetadataFile).Length;
        Assert.Equal(
            (total, 3, 1, 2, CacheHarness.Start.DateTime, 1024L * 1024, (float)total / (1024 * 1024) * 100),
            (statistics.totalSize, statistics.totalFiles, statistics.expiredFiles, statistics.highFrequencyFiles, statistics.lastCleanupTime, statistics.maxConfiguredSize, statistics.usagePercentage));
        Assert.Equal(CacheHarness.Start.DateTime.AddDays(-1), NativeMapResourceToLocalHandler.GetFileMetadata(B)!.expiryTime);
        Assert.Null(NativeMapResourceToLocalHandler.GetFileMetadata("http://h/unknown"));
        Assert.Equal([A, B, C], StoredUrls());
    }

    [Fact]
    public void Expired_entries_go_with_their_files_and_far_expiries_are_held_to_the_calendar()
    {
        using var cache = new CacheHarness();
        Write(new Entry(A, 10), new Entry(B, 10), new Entry(C, 10));
        // Adding this many days would overflow DateTime, so the expiry is held at
        // DateTime.MaxValue. The int.MinValue given to C is held at the other end and simply
        // counts as expired, which makes two files to clean up with B.
        NativeMapResourceToLocalHandler.SetFileExpiry(A, int.MaxValue);
        NativeMapResourceToLocalHandler.SetFileExpiry(B, -1);
        NativeMapResourceToLocalHandler.SetFileExpiry(C, int.MinValue);

        cache.Engine.Await(NativeMapResourceToLocalHandler.CleanupExpiredFiles());

        Assert.Equal(DateTime.MaxValue, NativeMapResourceToLocalHandler.GetFileMetadata(A)!.expiryTime);
        Assert.True(NativeMapResourceToLocalHandler.IsResourceCached(A));
        Assert.False(File.Exists(FileOf(B)) || File.Exists(FileOf(C)));
        Assert.Equal([A], StoredUrls());
        Assert.True(cache.Engine.Log.Contains("清理过期文件完成，清理了 2 个文件"));

        // Unused for longer than the limit: a cleanup by hand removes it although it never expires.
        cache.Clock.Now = cache.Clock.Now.AddDays(31);
        cache.Engine.Await(NativeMapResourceToLocalHandler.ManualCleanup());
        Assert.Empty(StoredUrls());
        Assert.True(cache.Engine.Log.Contains("手动缓存清理完成"));
    }

    [Fact]
    public void Clearing_everything_deletes_the_folder_but_no_linked_file_and_keeps_the_entries()
    {
        using var cache = new CacheHarness();
        Write(new Entry(A, 10), new Entry(B, 10));
        var outside = Path.Combine(cache.Engine.Root, "outside.txt");
        File.WriteAllText(outside, "keep");
        // The link lies inside the folder to be cleared and points outside it, so a deletion that
        // followed links would destroy the target.
        File.CreateSymbolicLink(Path.Combine(CacheHarness.CacheFolder, "link.bin"), outside);

        // A file deleted behind the cache leaves a mapping that the check drops.
        File.Delete(FileOf(A));
        NativeMapResourceToLocalHandler.CleanupInvalidMappings();
        // False means there was nothing left to remove: the check before it had already dropped
        // the mapping of A.
        Assert.False(NativeMapResourceToLocalHandler.RemoveMapping(A));
        Assert.True(NativeMapResourceToLocalHandler.IsResourceCached(B));

        NativeMapResourceToLocalHandler.ClearAllCache();

        Assert.False(Directory.Exists(CacheHarness.CacheFolder));
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.False(NativeMapResourceToLocalHandler.IsResourceCached(B));
        Assert.False(NativeMapResourceToLocalHandler.RemoveMapping(B));
        // Clearing removes the files and the mappings, but the record in memory remains, so a
        // record alone does not prove that a resource is cached.
        Assert.NotNull(NativeMapResourceToLocalHandler.GetFileMetadata(B));
        Assert.True(cache.Engine.Log.Contains("清理缓存目录成功") && cache.Engine.Log.Contains("清理资源映射成功"));
    }
}
