// The resource cache's costs, in one run: a 50-URL map request end to end against DevCloud next
// to 50 bare sequential HttpClient downloads of the same files, streamed into files as the cache
// stores them (and, for reference, into memory), and next to 50 downloads through the request
// manager alone (the request caches its URLs one after another; every side is warmed once with
// other files, and the medians of five rounds are compared); a hit at 10,000 entries (µs per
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
    NativeMapResourceToLocalHandler.SetCacheConfig(new CacheConfig { maxFileCount = 100_000 });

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
    Downloaded(host, warmUrls, managerFolder);
    Map(handler, host, warmUrls);

    // Rounds of fresh files, each downloaded by every side in turn (the map request last, as it
    // keeps them); the medians of the rounds are compared, so one disturbed round does not decide.
    var memory = new List<double>();
    var files = new List<double>();
    var manager = new List<double>();
    var map = new List<double>();
    var cached = 0;
    for (var round = 0; round < Rounds; round++)
    {
        // New files on every side, as the cache writes them (replacing a file costs more).
        var name = "round" + round.ToString(CultureInfo.InvariantCulture);
        var urls = Publish(name);
        var roundFiles = Directory.CreateDirectory(Path.Combine(bareFolder, name)).FullName;
        var roundManager = Directory.CreateDirectory(Path.Combine(managerFolder, name)).FullName;
        memory.Add(Timed(() => Bare(bare, urls, folder: null)));
        files.Add(Timed(() => Bare(bare, urls, roundFiles)));
        manager.Add(Timed(() => Downloaded(host, urls, roundManager)));
        map.Add(Timed(() => Map(handler, host, urls)));
        cached += urls.Count(u => NativeMapResourceToLocalHandler.GetLocalPath(u) != null);
    }

    var (memoryMs, filesMs, managerMs, mapMs) = (Median(memory), Median(files), Median(manager), Median(map));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} rounds of {1} files, medians:", Rounds, Downloads));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  bare downloads into memory: {0:F0} ms", memoryMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  bare downloads into files: {0:F0} ms", filesMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  downloads through the request manager: {0:F0} ms", managerMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0}-URL map request: {1:F0} ms ({2} of {3} cached)", Downloads, mapMs, cached, Rounds * Downloads));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2} (map request / bare downloads into files; goal: 1.3 at most)", mapMs / filesMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2} (map request / bare downloads into memory)", mapMs / memoryMs));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2} (map request / request manager downloads: the cache's own share)", mapMs / managerMs));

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

static async Task BareDownloadsAsync(HttpClient client, string[] urls, string? folder)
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

        var file = Path.Combine(folder, i.ToString(CultureInfo.InvariantCulture) + ".bin");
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
