/*
 * Tests the race between a cleanup that deletes files on workers and requests that still want
 * those files. The first test drives FileDeletions alone, with a delete callback that blocks on
 * events, so each claim falls at a known moment. The second runs a real cleanup of thousands of
 * files and asks for some of them meanwhile. The shared CloudFixture serves those files, so a
 * request that comes too late can download its file again.
 */
using System.Globalization;
using Assets.Scripts.MessageHandler.Cache;
using TestSupport;
using static Assets.Tests.Scripts.MessageHandler.Cache.CacheSeed;

namespace Assets.Tests.Scripts.MessageHandler.Cache;

public sealed class CleanupRaceTests(CloudFixture cloud) : IClassFixture<CloudFixture>
{
    [Fact]
    public async Task A_claim_before_a_worker_takes_a_file_keeps_it_and_one_after_knows_it_came_too_late()
    {
        var entries = new[] { "a", "b", "c" }.Select(n => new CacheFileMetadata { url = "http://h/" + n, fileName = n }).ToArray();
        using var deleting = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var deleted = new List<string>();
        // With one worker and a callback that blocks, exactly one file is taken while the rest
        // still wait to be claimed.
        var deletions = new FileDeletions(parallel: 1, path =>
        {
            lock (deleted)
            {
                deleted.Add(path);
            }

            // The path is recorded before the signal, so the test finds it in the list as soon as
            // it wakes.
            deleting.Set();
            release.Wait();
            return (DeletionResult.Deleted, null);
        });
        Assert.All(entries, e => Assert.True(deletions.Add(e, "/cache/" + e.fileName)));
        // A URL can be listed once only, even with another path.
        Assert.False(deletions.Add(entries[1], "/cache/again"));

        // Kept while the list is made, taken by the one worker, and kept while that worker is busy.
        Assert.True(deletions.TryKeep("http://h/a"));
        var finished = deletions.Start();
        // Starting closes the list, so later additions are refused.
        Assert.False(deletions.Add(new CacheFileMetadata { url = "http://h/late" }, "/cache/late"));
        Assert.True(deleting.Wait(TimeSpan.FromSeconds(10)));
        // Which of the two files the worker takes first is not promised, so the test works out the
        // names from what happened.
        var taken = deleted.Single() == "/cache/b" ? "b" : "c";
        var waiting = taken == "b" ? "c" : "b";
        Assert.False(deletions.TryKeep("http://h/" + taken));
        Assert.True(deletions.TryKeep("http://h/" + waiting));
        // A URL that was never listed is in no danger, so keeping it succeeds.
        Assert.True(deletions.TryKeep("http://h/unlisted"));
        Assert.False(finished.IsCompleted);

        release.Set();
        await finished.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["/cache/" + taken], deleted);
        // Outcomes are matched to Entries by index, and a claimed entry stays in the list with the
        // result Kept.
        Assert.Equal(
            ["http://h/a=Kept", "http://h/b=" + (taken == "b" ? "Deleted" : "Kept"), "http://h/c=" + (taken == "c" ? "Deleted" : "Kept")],
            deletions.Entries.Select((e, i) => e.url + "=" + deletions.Outcomes[i].Result));
    }

    [Fact]
    public void A_hit_while_a_cleanup_deletes_files_answers_only_a_file_that_stays()
    {
        using var cache = new CacheHarness();
        // The file limit lies far above the 3,000 entries and automatic cleanup is off, so the
        // only eviction is the one started by hand below.
        NativeMapResourceToLocalHandler.SetCacheConfig(new CacheConfig { maxFileCount = 10_000, enableAutoCleanup = false });

        // The longest unused go first: the first 2,000 of 3,000 are evicted, many files deleted side by side.
        const int Count = 3_000;
        const int Evicted = 2_000;
        var urls = Enumerable.Range(0, Count).Select(i => cloud.Publish("race/" + i.ToString(CultureInfo.InvariantCulture) + ".bin", [(byte)i])).ToArray();
        // Idle time falls from 30 days for the first URL to 0.01 for the last, which makes index
        // order the eviction order.
        Write([.. urls.Select((u, i) => new Entry(u, 1, IdleDays: (Count - i) / 100.0))]);
        NativeMapResourceToLocalHandler.EnsureLoaded();
        var cleanup = NativeMapResourceToLocalHandler.PerformSmartCleanup(targetCount: Count - Evicted);
        // The path has to be fetched before any frame runs, as the mapping disappears with the
        // eviction.
        var first = NativeMapResourceToLocalHandler.GetLocalPath(urls[0])!;
        Assert.True(Polling.Until(() => !File.Exists(first) || cleanup.IsCompleted, () => cache.Engine.Step(), seconds: 30), "the cleanup never deleted a file");

        // The moment the workers delete, hits on files they are about to delete, latest first: each
        // either keeps its file at once or waits and downloads it again.
        var hits = Enumerable.Range(0, Evicted / 10).Select(k => urls[Evicted - 1 - (k * 10)]).ToDictionary(u => u, NativeMapResourceToLocalHandler.CacheResource);
        var done = Task.WhenAll(hits.Values.Append(cleanup));
        Assert.True(Polling.Until(() => done.IsCompleted, () => cache.Engine.Step(), seconds: 60), "the hits or the cleanup never ended");
        cache.Engine.Await(done);

        foreach (var (url, hit) in hits)
        {
            var path = cache.Engine.Await(hit);
            Assert.True(path != null && File.Exists(path), "answered a file that vanished: " + url);
            Assert.Equal(path, NativeMapResourceToLocalHandler.GetLocalPath(url));
        }

        // Index 1,998 was evicted but never requested, so it must be gone; otherwise the cleanup
        // might have passed by deleting too little.
        Assert.Null(NativeMapResourceToLocalHandler.GetLocalPath(urls[Evicted - 2]));
    }
}
