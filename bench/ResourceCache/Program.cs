// The resource cache's costs, in one run: 50 files cached against DevCloud through the bridge, as
// one 50-URL map request (which caches its URLs one after another) and as 50 one-URL map requests
// sent at once (the request manager runs five file downloads at a time and notices each end at its
// next frame), frames back to back and, as the app runs them, at 30 a second; next to the best a
// program could do with HttpClient, 50 downloads at once streamed into files as the cache stores
// them, to the same five at a time, to 50 bare sequential downloads (into files, and into memory)
// and to 50 downloads through the request manager alone (every side is warmed once with other
// files, and the medians of five rounds are compared); a hit at 10,000 entries (µs per
// lookup; no hit here reaches a fifth access, so none of them saves); a metadata save at 10,000
// entries on its own (the main thread's copy, and the write until it is on disk) and the longest
// frame while saves run; the first load of the metadata at 100,000 entries and a cleanup pass of
// them (each with the longest frame while it runs).
// Usage: dotnet run -c Release --project bench/ResourceCache
using System.Diagnostics;
using System.Globalization;
using Assets.Scripts.MessageHandler.Cache;
using DevCloud;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;
using Platform.WebView.Plugin;
using VornLib;

const int HitEntries = 10_000;
const int CleanupEntries = 100_000;
const int Downloads = 50;
const int DownloadSize = 256 * 1024;
const int Rounds = 5;

var root = Path.Combine(Path.GetTempPath(), "resource-cache-bench-" + Environment.ProcessId);
try
{
    EngineLog.ConsoleOutput = false;
    using var host = new FrameHost(EngineSettings.UnderRoot(root));
    Loom.Install();
    new SceneObject("frame loop").AddComponent<FrameLoop>();
    // Room for every file of the rounds: no space cleanup runs inside a timed request.
    NativeMapResourceToLocalHandler.SetCacheConfig(new CacheConfig { maxFileCount = 100_000, maxCacheSizeMB = 10_240 });

    using var cloud = new DevCloudHost(new DevCloudOptions { DataPath = Path.Combine(root, "cloud") });
    cloud.Start();
    WebViewPluginClasses.Register(new WebViewPluginHost(new WebViewPluginSettings { VirtualHost = "bench", WebRoot = root }));
    var body = new byte[DownloadSize];
    Random.Shared.NextBytes(body);
    string[] Publish(string folder) => [.. Enumerable.Range(0, Downloads).Select(i => new Uri(cloud.BaseAddress, cloud.Resources.Publish($"{folder}/f{i}.bin", body)).ToString())];
    using var bare = new HttpClient();
    var handler = new NativeMapResourceToLocalHandler();
    var bareFolder = Path.Combine(root, "bare");
    var managerFolder = Path.Combine(root, "manager");
    Directory.CreateDirectory(bareFolder);
    Directory.CreateDirectory(managerFolder);
    var warmUrls = Publish("warm");
    Bare(bare, warmUrls, bareFolder);
    Parallel(bare, warmUrls, Directory.CreateDirectory(Path.Combine(bareFolder, "warm-parallel")).FullName, atOnce: warmUrls.Length);
    Downloaded(host, warmUrls, managerFolder);
    Map(handler, host, warmUrls);
    MapEach(handler, host, Publish("warm-each"), paced: false);

    // Rounds of fresh files, each downloaded by every side in turn (the map request last, as it
    // keeps them); the medians of the rounds are compared, so one disturbed round does not decide.
    var memory = new List<double>();
    var files = new List<double>();
    var parallel = new List<double>();
    var five = new List<double>();
    var mapEachPaced = new List<double>();
    var manager = new List<double>();
    var map = new List<double>();
    var mapEach = new List<double>();
    var cached = 0;
    for (var round = 0; round < Rounds; round++)
    {
        // New files on every side, as the cache writes them (replacing a file costs more).
        var name = "round" + round.ToString(CultureInfo.InvariantCulture);
        var urls = Publish(name);
        var roundFiles = Directory.CreateDirectory(Path.Combine(bareFolder, name)).FullName;
        var roundManager = Directory.CreateDirectory(Path.Combine(managerFolder, name)).FullName;
        var roundParallel = Directory.CreateDirectory(Path.Combine(bareFolder, name + "-parallel")).FullName;
        var roundFive = Directory.CreateDirectory(Path.Combine(bareFolder, name + "-five")).FullName;
        memory.Add(Timed(() => Bare(bare, urls, folder: null)));
        files.Add(Timed(() => Bare(bare, urls, roundFiles)));
        parallel.Add(Timed(() => Parallel(bare, urls, roundParallel, atOnce: urls.Length)));
        five.Add(Timed(() => Parallel(bare, urls, roundFive, atOnce: WebRequestManager.MAX_FILE_THREAD)));
        manager.Add(Timed(() => Downloaded(host, urls, roundManager)));
        map.Add(Timed(() => Map(handler, host, urls)));
        var each = Publish(name + "-each");
        mapEach.Add(Timed(() => MapEach(handler, host, each, paced: false)));
        var eachPaced = Publish(name + "-paced");
        mapEachPaced.Add(Timed(() => MapEach(handler, host, eachPaced, paced: true)));
        cached += urls.Concat(each).Concat(eachPaced).Count(u => NativeMapResourceToLocalHandler.GetLocalPath(u) != null);
    }

    var (memoryMs, filesMs, parallelMs, fiveMs, managerMs, mapMs, mapEachMs, mapEachPacedMs) = (Median(memory), Median(files), Median(parallel), Median(five), Median(manager), Median(map), Median(mapEach), Median(mapEachPaced));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} rounds of {1} files of {2} KiB, medians:", Rounds, Downloads, DownloadSize / 1024));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  bare downloads at once into files: {0:F0} ms", parallelMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  bare downloads into files, {0} at a time: {1:F0} ms", WebRequestManager.MAX_FILE_THREAD, fiveMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  bare downloads one after another into memory: {0:F0} ms", memoryMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  bare downloads one after another into files: {0:F0} ms", filesMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  downloads one after another through the request manager: {0:F0} ms", managerMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0} one-URL map requests at once: {1:F0} ms; with frames at 30 a second: {2:F0} ms", Downloads, mapEachMs, mapEachPacedMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  one {0}-URL map request: {1:F0} ms ({2} of {3} cached)", Downloads, mapMs, cached, Rounds * Downloads * 3));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2} (one-URL map requests at once / bare downloads at once; goal: 1.3 at most)", mapEachMs / parallelMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2} (one-URL map requests at once / bare downloads {1} at a time, the request manager's file workers)", mapEachMs / fiveMs, WebRequestManager.MAX_FILE_THREAD));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2} (one-URL map requests at once, frames at 30 a second / bare downloads at once)", mapEachPacedMs / parallelMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2} (the {1}-URL map request, one URL after another / bare downloads at once)", mapMs / parallelMs, Downloads));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2} (the {1}-URL map request / bare downloads one after another into files)", mapMs / filesMs, Downloads));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2} (the {1}-URL map request / request manager downloads: the cache's own share)", mapMs / managerMs, Downloads));

    // Hits at 10,000 entries (the seeded file replaces what the map request left).
    Seed(HitEntries, accessCount: 1);
    var reload = NativeMapResourceToLocalHandler.CacheResource(Url(0)); // reads the seeded file on a worker
    StepUntilDone(host, reload, TimeSpan.Zero);
    if (reload.GetAwaiter().GetResult() == null)
    {
        throw new InvalidOperationException("not a hit after the reload");
    }

    var hit = new List<double>(HitEntries);
    for (var i = 1; i < HitEntries; i++)
    {
        var watch = Stopwatch.StartNew();
        Hit(Url(i));
        hit.Add(watch.Elapsed.TotalMicroseconds);
    }

    hit.Sort();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "hit at {0} entries: mean {1:F1} µs, 99th percentile {2:F1} µs, max {3:F1} µs (goal: under 200 µs)", HitEntries, hit.Average(), hit[hit.Count * 99 / 100], hit[^1]));

    // Saves at 10,000 entries: alone, then one per frame at 30 frames a second (a fifth hit saves).
    var copies = new List<double>();
    var saves = new List<double>();
    for (var i = 0; i < 20; i++)
    {
        var watch = Stopwatch.StartNew();
        NativeMapResourceToLocalHandler.SaveMetadata();
        copies.Add(watch.Elapsed.TotalMilliseconds);
        NativeMapResourceToLocalHandler.FlushMetadata();
        saves.Add(watch.Elapsed.TotalMilliseconds);
    }

    copies.Sort();
    saves.Sort();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "metadata save at {0} entries: on the main thread median {1:F1} ms, max {2:F1} ms; until on disk median {3:F1} ms, max {4:F1} ms", HitEntries, copies[copies.Count / 2], copies[^1], saves[saves.Count / 2], saves[^1]));
    var savingUrl = Url(1);
    for (var i = 0; i < 2; i++)
    {
        Hit(savingUrl); // the entry stands at 4 accesses: every fifth from here on saves
    }

    var longest = TimeSpan.Zero;
    var period = TimeSpan.FromSeconds(1.0 / 30);
    for (var frame = 0; frame < 150; frame++)
    {
        var watch = Stopwatch.StartNew();
        Hit(savingUrl);
        host.Step();
        var spent = watch.Elapsed;
        longest = spent > longest ? spent : longest;
        if (spent < period)
        {
            Thread.Sleep(period - spent);
        }
    }

    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "longest frame of 150 with a save every fifth: {0:F1} ms (goal: 33 ms at most)", longest.TotalMilliseconds));

    // A cleanup pass at 100,000 entries, none expired or unused for long: the count trigger evicts down to 60,000.
    NativeMapResourceToLocalHandler.SetCacheConfig(new CacheConfig { maxFileCount = 100_000, maxCacheSizeMB = 10_240 });
    Seed(CleanupEntries, accessCount: 1);
    var loadWatch = Stopwatch.StartNew();
    var firstUse = NativeMapResourceToLocalHandler.CacheResource(Url(0)); // the first use reads the metadata file
    var longestLoadFrame = StepUntilDone(host, firstUse, loadWatch.Elapsed);
    if (firstUse.GetAwaiter().GetResult() == null)
    {
        throw new InvalidOperationException("not a hit after the load");
    }

    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "metadata load at {0} entries: {1:F0} ms, longest frame while it runs {2:F0} ms (goal: 33 ms at most)", CleanupEntries, loadWatch.Elapsed.TotalMilliseconds, longestLoadFrame.TotalMilliseconds));
    var cleanupWatch = Stopwatch.StartNew();
    var cleanup = NativeMapResourceToLocalHandler.PerformSmartCleanup(targetCount: 60_000);
    var longestCleanupFrame = StepUntilDone(host, cleanup, cleanupWatch.Elapsed);
    cleanupWatch.Stop();
    cleanup.GetAwaiter().GetResult();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "cleanup pass at {0} entries: {1:F0} ms ({2} entries left), longest frame while it runs {3:F0} ms (goal: 33 ms at most)", CleanupEntries, cleanupWatch.Elapsed.TotalMilliseconds, NativeMapResourceToLocalHandler.EntryCount, longestCleanupFrame.TotalMilliseconds));

    return 0;
}
finally
{
    Directory.Delete(root, recursive: true);
}

static double Timed(Action action)
{
    var watch = Stopwatch.StartNew();
    action();
    return watch.Elapsed.TotalMilliseconds;
}

// Runs frames until the task is done; the longest of them and of the part before its first wait
// (which ran in the caller's frame).
static TimeSpan StepUntilDone(FrameHost host, Task task, TimeSpan beforeFirstWait)
{
    var longest = beforeFirstWait;
    while (!task.IsCompleted)
    {
        var frame = Stopwatch.StartNew();
        host.Step();
        longest = frame.Elapsed > longest ? frame.Elapsed : longest;
    }

    return longest;
}

static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

// The request manager alone, which the cache downloads through (streamed to a temporary file, then renamed).
static void Downloaded(FrameHost host, string[] urls, string folder)
{
    for (var i = 0; i < urls.Length; i++)
    {
        var download = FileDownload.ToFileAsync(urls[i], Path.Combine(folder, i.ToString(CultureInfo.InvariantCulture) + ".bin"));
        while (!download.IsCompleted)
        {
            host.Step();
        }

        download.GetAwaiter().GetResult();
    }
}

// One map request of these URLs through the bridge handler, frames run until it answers.
static void Map(NativeMapResourceToLocalHandler handler, FrameHost host, string[] urls)
{
    var request = "{\"method\":\"NativeMapResourceToLocal\",\"id\":1,\"urls\":[" + string.Join(',', urls.Select(u => "\"" + u + "\"")) + "]}";
    var mapping = handler.HandleAsync(null!, request);
    while (!mapping.IsCompleted)
    {
        host.Step();
    }

    mapping.GetAwaiter().GetResult();
}

// One one-URL map request per URL, all sent in the same frame, as a page that wants them at once
// sends them; frames run (back to back, or paced at 30 a second) until every one has answered.
static void MapEach(NativeMapResourceToLocalHandler handler, FrameHost host, string[] urls, bool paced)
{
    var mappings = urls.Select((u, i) => handler.HandleAsync(null!, "{\"method\":\"NativeMapResourceToLocal\",\"id\":" + i.ToString(CultureInfo.InvariantCulture) + ",\"url\":\"" + u + "\"}")).ToArray();
    var period = TimeSpan.FromSeconds(1.0 / 30);
    while (!mappings.All(m => m.IsCompleted))
    {
        var frame = Stopwatch.StartNew();
        host.Step();
        if (paced && frame.Elapsed < period)
        {
            Thread.Sleep(period - frame.Elapsed);
        }
    }

    Task.WaitAll(mappings);
}

static string Url(int i) => "http://cdn.example/res/" + i.ToString(CultureInfo.InvariantCulture) + ".png";

static void Hit(string url)
{
    var task = NativeMapResourceToLocalHandler.CacheResource(url);
    if (!task.IsCompletedSuccessfully || task.Result == null)
    {
        throw new InvalidOperationException("not a hit: " + url);
    }
}

// Entries and one-byte files as an earlier run leaves them, written as the cache writes its file.
static void Seed(int count, int accessCount)
{
    var folder = NativeMapResourceToLocalHandler.GetResourceCacheDirectory();
    Directory.CreateDirectory(folder);
    var now = DateTime.Now;
    var items = new CacheFileMetadata[count];
    for (var i = 0; i < count; i++)
    {
        var url = Url(i);
        var name = NativeMapResourceToLocalHandler.GenerateFileName(url);
        File.WriteAllBytes(Path.Combine(folder, name), [1]);
        items[i] = new CacheFileMetadata
        {
            url = url,
            fileName = name,
            fileSize = 1,
            createdTime = now.AddSeconds(-i),
            lastAccessTime = now.AddSeconds(-i),
            expiryTime = now.AddDays(7),
            accessCount = accessCount,
            contentType = "image/png",
        };
    }

    StoredJson.Save(Path.Combine(folder, NativeMapResourceToLocalHandler.METADATA_FILE_NAME), new SerializableArray<CacheFileMetadata> { items = items });
}

// Plain sequential downloads: into memory, or (with a folder) streamed into one file each, as the
// cache stores them. Off the main thread's context, which only runs inside frames.
static void Bare(HttpClient client, string[] urls, string? folder) =>
    Task.Run(() => BareDownloadsAsync(client, urls, folder)).GetAwaiter().GetResult();

// Downloads side by side, each streamed into its file, up to `atOnce` at a time: all of them at once
// is the most a program gets out of HttpClient.
static void Parallel(HttpClient client, string[] urls, string folder, int atOnce) =>
    Task.Run(async () =>
    {
        using var slots = new SemaphoreSlim(atOnce);
        await Task.WhenAll(urls.Select(async (url, i) =>
        {
            await slots.WaitAsync().ConfigureAwait(false);
            try
            {
                await BareDownloadsAsync(client, [url], folder, i).ConfigureAwait(false);
            }
            finally
            {
                slots.Release();
            }
        })).ConfigureAwait(false);
    }).GetAwaiter().GetResult();

static async Task BareDownloadsAsync(HttpClient client, string[] urls, string? folder, int firstName = 0)
{
    for (var i = 0; i < urls.Length; i++)
    {
        using var response = await client.GetAsync(new Uri(urls[i]), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (folder == null)
        {
            if ((await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false)).Length != DownloadSize)
            {
                throw new InvalidOperationException("short body");
            }

            continue;
        }

        var file = Path.Combine(folder, (firstName + i).ToString(CultureInfo.InvariantCulture) + ".bin");
        await using (var stream = File.Create(file))
        {
            await response.Content.CopyToAsync(stream).ConfigureAwait(false);
        }

        if (new FileInfo(file).Length != DownloadSize)
        {
            throw new InvalidOperationException("short body");
        }
    }
}

/// <summary>Runs the framework's timers and request pumps each frame, as the app's Main does.</summary>
internal sealed class FrameLoop : Component
{
    protected override void Update() => PlayerMainLoop.Update();
}
