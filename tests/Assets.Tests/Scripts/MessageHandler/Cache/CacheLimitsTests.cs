/*
 * Checks which cached files survive the cleanup in NativeMapResourceToLocalHandler, and in what
 * order the others go. Each test opens a CacheHarness first, because the cache folder and the
 * clock come from it, then sets the limits, seeds entries with CacheSeed.Write and awaits a
 * cleanup. The results are read back through Urls, EntryCount and the metadata file. The handler
 * is static, so its state lasts from one call to the next until the harness is disposed. The last
 * test calls the score behind the eviction order directly.
 */
using Assets.Scripts.MessageHandler.Cache;
using static Assets.Tests.Scripts.MessageHandler.Cache.CacheSeed;

namespace Assets.Tests.Scripts.MessageHandler.Cache;

public sealed class CacheLimitsTests
{
    private const int MiB = 1024 * 1024;

    // The seeded URLs that still have a cached file.
    private static string[] Urls()
    {
        // A path of null means the URL has no usable file any more. The range reaches past the
        // highest seeded index, 11, and keeps numeric order, so h/10 comes after h/9 and results
        // can be compared as sequences.
        return [.. Enumerable.Range(0, 20).Select(i => "http://h/" + i).Where(u => NativeMapResourceToLocalHandler.GetLocalPath(u) != null)];
    }

    // Limits of 1 MiB and 10 files: cleanup starts above 838,860.8 bytes or 8 entries, and aims
    // for 629,145 bytes and 6 entries.
    private static readonly CacheConfig Small = new() { maxCacheSizeMB = 1, maxFileCount = 10, maxFileSizeMB = 1 };

    /// <summary>
    /// Eight entries are exactly 80 percent of ten, and the count trigger needs more than that, so
    /// only the bytes decide in these rows.
    /// </summary>
    public static TheoryData<int, int, int> SizeCases => new()
    {
        // entries of this many bytes, how many, entries left
        { 100_000, 8, 8 },   // 800,000 bytes and the metadata file: under the threshold, nothing happens
        { 110_000, 8, 5 },   // 880,000 bytes: evicted down to 550,000 (the 6th would leave 660,000 and some)
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void The_size_trigger_evicts_lowest_scores_until_the_target_size(int length, int count, int left)
    {
        using var cache = new CacheHarness();
        NativeMapResourceToLocalHandler.SetCacheConfig(Small);
        // Entry 0 is idle for as many days as there are entries and the last one for a single day,
        // so index order is eviction order. With at most eight idle days and an expiry seven days
        // ahead, neither age limit interferes.
        Write([.. Enumerable.Range(0, count).Select(i => new Entry("http://h/" + i, length, IdleDays: count - i))]);

        cache.Engine.Await(NativeMapResourceToLocalHandler.EnsureCacheSpace());

        // The longest unused go first.
        Assert.Equal(Enumerable.Range(count - left, left).Select(i => "http://h/" + i), Urls());
    }

    /// <summary>
    /// Eight entries sit on the threshold and stay, while nine pass it and go down to six, not back
    /// to eight. At ten bytes each, the files come nowhere near the size trigger.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(9, 6)]
    [InlineData(12, 6)]
    public void The_count_trigger_evicts_down_to_the_target_count(int count, int left)
    {
        using var cache = new CacheHarness();
        NativeMapResourceToLocalHandler.SetCacheConfig(Small);
        Write([.. Enumerable.Range(0, count).Select(i => new Entry("http://h/" + i, 10, IdleDays: count - i))]);

        cache.Engine.Await(NativeMapResourceToLocalHandler.EnsureCacheSpace());

        Assert.Equal(Enumerable.Range(count - left, left).Select(i => "http://h/" + i), Urls());
        // The records must go together with the files; Urls alone would not notice an entry left
        // behind without its file.
        Assert.Equal(left, NativeMapResourceToLocalHandler.EntryCount);
    }

    [Fact]
    public void Frequently_used_entries_survive_even_above_the_target_and_expiry_removes_them_all_the_same()
    {
        using var cache = new CacheHarness();
        NativeMapResourceToLocalHandler.SetCacheConfig(Small);
        // Three uses equal the default accessCountThreshold, so all nine entries count as
        // frequently used. Nine is above the trigger of eight, so the cleanup does run but finds
        // nothing it may evict.
        Write([.. Enumerable.Range(0, 9).Select(i => new Entry("http://h/" + i, 10, Count: 3))]);

        cache.Engine.Await(NativeMapResourceToLocalHandler.EnsureCacheSpace());
        Assert.Equal(9, Urls().Length);

        // The seed sets expiry to seven days after the start, so eight days pass it while staying
        // well below the 30 unused days. Expiry alone therefore removes the entries, and frequent
        // use does not protect them.
        cache.Clock.Now = cache.Clock.Now.AddDays(8);
        cache.Engine.Await(NativeMapResourceToLocalHandler.PerformSmartCleanup(targetCount: null));
        Assert.Empty(Urls());
        Assert.Equal(0, NativeMapResourceToLocalHandler.EntryCount);
    }

    [Fact]
    public void An_entry_whose_file_is_gone_frees_nothing_so_the_walk_goes_on_to_its_target()
    {
        using var cache = new CacheHarness();
        NativeMapResourceToLocalHandler.SetCacheConfig(Small);

        // The first entry's file was removed behind the cache; its recorded size must not count as freed.
        Write(
            new Entry("http://h/0", 500_000, IdleDays: 20, WithFile: false),
            new Entry("http://h/1", 450_000, IdleDays: 10),
            new Entry("http://h/2", 450_000, IdleDays: 1));

        // The two files on disk hold 900,000 bytes, which is over the trigger. h/0 goes first and
        // frees nothing, then h/1 brings the total to 450,000, below the target of 629,145. Had
        // the 500,000 recorded for h/0 been counted, 400,000 would have seemed to remain and h/1
        // would have stayed.
        cache.Engine.Await(NativeMapResourceToLocalHandler.EnsureCacheSpace());

        Assert.Equal(["http://h/2"], Urls());
        Assert.Equal(1, NativeMapResourceToLocalHandler.EntryCount);
    }

    [Fact]
    public void Access_reports_arriving_while_the_file_loads_and_the_cleanup_runs_are_answered_and_kept()
    {
        using var cache = new CacheHarness();
        NativeMapResourceToLocalHandler.SetCacheConfig(Small);
        Write([.. Enumerable.Range(0, 12).Select(i => new Entry("http://h/" + i, 10, IdleDays: 12 - i))]);

        // The cleanup first reads the file on a worker: reports that come before it is swapped in
        // are counted on the entries read, and the late swap does not undo them.
        var cleanup = NativeMapResourceToLocalHandler.EnsureCacheSpace();
        // No frame has run yet, so these three reports come before the loaded file is swapped in.
        // They lift h/0 from one use to four, past the threshold of three, which later saves the
        // entry that has been idle longest.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(NativeMapResourceToLocalHandler.UpdateCacheAccessRecord("http://h/0"));
        }

        var reports = 0;
        // One report and one lookup go in before each frame, so they fall into every stage of the
        // cleanup that spans frames. Both must succeed each time, as h/11 is the most recently
        // used entry and is not evicted.
        while (!cleanup.IsCompleted)
        {
            Assert.True(NativeMapResourceToLocalHandler.UpdateCacheAccessRecord("http://h/11"));
            Assert.NotNull(NativeMapResourceToLocalHandler.GetLocalPath("http://h/11"));
            reports++;
            cache.Engine.Step();
        }

        cache.Engine.Await(cleanup);

        // h/0, now used four times, is kept; the longest unused of the rest go.
        Assert.Equal(["http://h/0", "http://h/7", "http://h/8", "http://h/9", "http://h/10", "http://h/11"], Urls());
        Assert.Equal(4, NativeMapResourceToLocalHandler.GetFileMetadata("http://h/0")!.accessCount);
        // The seeded single use plus one for each report: a lower number would mean that the swap
        // or the cleanup had dropped some, a higher one that some were counted twice.
        Assert.Equal(1 + reports, NativeMapResourceToLocalHandler.GetFileMetadata("http://h/11")!.accessCount);
        // Access counts can stay in memory only, so they have to be flushed before the file is
        // read.
        NativeMapResourceToLocalHandler.FlushMetadata();
        Assert.Contains("\"accessCount\": 4", File.ReadAllText(CacheHarness.MetadataFile));
    }

    [Fact]
    public void Entries_without_date_times_load_as_expired_and_malformed_ones_are_skipped()
    {
        using var cache = new CacheHarness();
        Directory.CreateDirectory(CacheHarness.CacheFolder);
        foreach (var name in new[] { "a.bin", "b.bin" })
        {
            // Both files exist, so a null path for h/a later on can only come from the cleanup,
            // not from a missing file.
            File.WriteAllBytes(Path.Combine(CacheHarness.CacheFolder, name), [1]);
        }

        File.WriteAllText(Path.Combine(CacheHarness.CacheFolder, "..", "outside.bin"), "keep");
        File.WriteAllText(CacheHarness.MetadataFile, """
            {"items":[
              {"url":"http://h/a","fileName":"a.bin","fileSize":1,"accessCount":9},
              {"url":"http://h/up","fileName":"../outside.bin","fileSize":4},
              {"url":"http://h/bad","fileName":"b.bin","accessCount":"many"},
              {"url":"http://h/b","fileName":"b.bin","fileSize":1,"createdTime":"2026-12-27T10:00:00.0000000Z","lastAccessTime":"2026-12-27T10:00:00.0000000Z","expiryTime":"2027-01-03T10:00:00.0000000Z","accessCount":1}
            ]}
            """);

        NativeMapResourceToLocalHandler.EnsureLoaded();
        // Only h/a and h/b load. The name that climbs out of the folder and the access count given
        // as text each cost their own entry, not the whole file.
        Assert.Equal(2, NativeMapResourceToLocalHandler.EntryCount);
        Assert.Null(NativeMapResourceToLocalHandler.GetLocalPath("http://h/up"));

        // Without a target count only entries past a time limit go. h/a has nine uses, but its
        // missing dates make it expired; h/b expires seven days after the harness clock and stays.
        cache.Engine.Await(NativeMapResourceToLocalHandler.PerformSmartCleanup(targetCount: null));
        Assert.Null(NativeMapResourceToLocalHandler.GetLocalPath("http://h/a"));
        Assert.NotNull(NativeMapResourceToLocalHandler.GetLocalPath("http://h/b"));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(CacheHarness.CacheFolder, "..", "outside.bin")));
        NativeMapResourceToLocalHandler.WaitForSaves();
        Assert.Contains("\"lastAccessTime\": \"2026-12-27T10:00:00.0000000Z\"", File.ReadAllText(CacheHarness.MetadataFile));
    }

    [Theory]
    [InlineData(0, 30, 30, 30, 0f)]
    [InlineData(10, 0, 0, 0, 100f)]
    [InlineData(25, 0, 0, 0, 100f)]
    [InlineData(5, 15, 15, 15, 50f)]
    [InlineData(1, 0, 0, 60, 54f)]
    [InlineData(3, 45, 60, 0, 22f)]
    public void The_priority_score_weighs_use_recency_size_and_age(int count, double idleDays, int sizeMB, double ageDays, float score)
    {
        using var cache = new CacheHarness();
        // The harness hands its clock to the handler, so days counted back from its start are
        // exact and the scores do not drift with real time.
        var now = CacheHarness.Start.DateTime;
        var entry = new CacheFileMetadata
        {
            accessCount = count,
            lastAccessTime = now.AddDays(-idleDays),
            createdTime = now.AddDays(-ageDays),
            fileSize = (long)sizeMB * MiB,
        };

        // A higher score means the entry is kept longer. The rows fit 40 points for use, full at
        // ten accesses, 50 for recency and size together, and 10 for age, the last three fading to
        // zero at 30 days or 30 MiB. One access at age 60 gives 4 + 50 + 0 = 54, and three
        // accesses on a new, large, idle entry give 12 + 0 + 10 = 22.
        Assert.Equal(score, NativeMapResourceToLocalHandler.CalculateCleanupPriority(entry), 3);
    }
}
