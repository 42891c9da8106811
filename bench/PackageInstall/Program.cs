// First install of a 50 MB web package of 2,000 files through the installer, in a frame host
// running at 30 frames a second, next to `unzip -q` of the same archive. Prints both times, their
// ratio and the longest frame while the install ran. One run:  dotnet run -c Release --project bench/PackageInstall
using System.Diagnostics;
using System.IO.Compression;
using App.Utils;
using Assets.Scripts.Update;
using BuildClient;
using DevCloud;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;
using Platform.NativePlugin;
using VornLib;

const int FileCount = 2000;
const int FileSize = 26 * 1024;
const int RandomPart = FileSize * 19 / 20;

var root = Path.Combine(Path.GetTempPath(), "package-install-bench-" + Environment.ProcessId);
var assets = Path.Combine(root, "assets");
Directory.CreateDirectory(assets);
try
{
    var archive = Path.Combine(assets, UpdateTools.ClientFILE);
    WritePackage(archive);
    var zipBytes = File.ReadAllBytes(archive);
    Console.WriteLine($"package: {FileCount} files, {zipBytes.Length / 1e6:F1} MB zipped");

    var unzipWatch = Stopwatch.StartNew();
    using (var unzip = Process.Start("unzip", ["-q", archive, "-d", Path.Combine(root, "unzip")]))
    {
        unzip.WaitForExit();
    }

    unzipWatch.Stop();

    using var cloud = new DevCloudHost(new DevCloudOptions { DataPath = Path.Combine(root, "cloud") });
    cloud.Start();
    var hash = cloud.WebPackages.Publish("1.0.0", zipBytes);
    File.WriteAllText(Path.Combine(assets, "config.txt"), new ConfigText { buildNum = 1, configUrl = cloud.ManifestUrl, clientHash = hash }.ToJson());

    EngineLog.ConsoleOutput = false;
    using var host = new FrameHost(EngineSettings.UnderRoot(root, assets));
    Loom.Install();
    NativePluginLibrary.Register();
    DependencyResolver.Register<ILoading>(new LoadingImpl());
    new SceneObject("frame loop").AddComponent<FrameLoop>();

    var installWatch = Stopwatch.StartNew();
    var install = new UpdateTools().Launch();
    var longest = TimeSpan.Zero;
    var frame = Stopwatch.StartNew();
    var period = TimeSpan.FromSeconds(1.0 / 30);
    while (!install.IsCompleted)
    {
        frame.Restart();
        host.Step();
        var spent = frame.Elapsed;
        longest = spent > longest ? spent : longest;
        if (spent < period)
        {
            Thread.Sleep(period - spent);
        }
    }

    installWatch.Stop();
    install.GetAwaiter().GetResult();
    var installed = Directory.GetFiles(Path.Combine(host.Settings.PersistentDataPath, UpdateTools.ClientPath), "*", SearchOption.AllDirectories).Length;
    Console.WriteLine($"unzip -q:  {unzipWatch.Elapsed.TotalSeconds:F2} s");
    Console.WriteLine($"install:   {installWatch.Elapsed.TotalSeconds:F2} s ({installed} files)");
    Console.WriteLine($"ratio:     {installWatch.Elapsed / unzipWatch.Elapsed:F2} (install / unzip)");
    Console.WriteLine($"longest frame while installing: {longest.TotalMilliseconds:F1} ms");
    return 0;
}
finally
{
    Directory.Delete(root, recursive: true);
}

// Mostly incompressible content (as images and fonts are), so the archive is about 50 MB.
static void WritePackage(string path)
{
    var random = new Random(7);
    var buffer = new byte[FileSize];
    using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
    for (var i = 0; i < FileCount; i++)
    {
        random.NextBytes(buffer.AsSpan(0, RandomPart));
        buffer.AsSpan(RandomPart).Fill((byte)('a' + (i % 26)));
        using var entry = zip.CreateEntry($"assets/d{i % 40}/f{i}.bin", CompressionLevel.Fastest).Open();
        entry.Write(buffer);
    }
}

/// <summary>Runs the framework's timers and request pumps each frame, as the app's Main does.</summary>
internal sealed class FrameLoop : Component
{
    protected override void Update() => PlayerMainLoop.Update();
}
