using System.IO.Compression;
using App.Utils;
using BuildClient;
using DevCloud;
using Engine.Scene;
using Platform.NativePlugin;
using TestSupport;
using TestSupport.Cloud;

namespace Assets.Tests.Scripts.Update;

/// <summary>
/// A headless engine whose read-only assets ship a web package and config.txt, the test class's DevCloud (reset) serving
/// the version manifest, the in-process native library and a fresh loading screen.
/// </summary>
internal sealed class InstallFixture : IDisposable
{
    public InstallFixture(TestCloud cloud, int buildNum = 1)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        Cloud = cloud.Reset().Host;
        Engine = new TestEngine(s => s with { AssetsPath = Path.Combine(s.PersistentDataPath, "..", "assets") });
        Loom.Install();
        NativePluginLibrary.Register();
        Loading = new LoadingImpl();
        DependencyResolver.Register<ILoading>(Loading);
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        ShippedPackage = Zip(("index.html", "<p>shipped</p>"), ("js/app.js", "shipped();"));
        ShippedHash = Cloud.WebPackages.Publish("1.0.0", ShippedPackage);
        Ship(buildNum);
    }

    public TestEngine Engine { get; }

    public DevCloudHost Cloud { get; }

    public LoadingImpl Loading { get; }

    public byte[] ShippedPackage { get; }

    public string ShippedHash { get; }

    public string Assets => Engine.Settings.AssetsPath;

    public string Persistent => Path.GetFullPath(Engine.Settings.PersistentDataPath);

    public string Installed(string file) => Path.Combine(Persistent, "webserver", file);

    public string PersistentConfig => Path.Combine(Persistent, "config.txt");

    public static byte[] Zip(params (string Name, string Content)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(content);
            }
        }

        return memory.ToArray();
    }

    /// <summary>Writes the shipped package and config.txt of a build.</summary>
    public void Ship(int buildNum)
    {
        Directory.CreateDirectory(Assets);
        File.WriteAllBytes(Path.Combine(Assets, "package.zip"), ShippedPackage);
        File.WriteAllText(Path.Combine(Assets, "config.txt"), Config(buildNum, ConfigText.DEV).ToJson());
    }

    public ConfigText Config(int buildNum, string env) =>
        new() { buildNum = buildNum, devType = env, configUrl = Cloud.ManifestUrl, clientHash = ShippedHash, version = "1.0.0" };

    /// <summary>Runs one start's install and update to its end.</summary>
    public void Launch() => Engine.Await(new Assets.Scripts.Update.UpdateTools().Launch(), maxFrames: 20_000);

    /// <summary>
    /// Runs one start's install and update with the engine's clock moving in frames of 1/30 s
    /// (at most thirty times real time: the local services answer at once, and the deadlines on
    /// that clock are long); returns the seconds it took on that clock.
    /// </summary>
    public double LaunchTimed(double maxSeconds = 120)
    {
        var start = Engine.Clock.RealSeconds;
        var run = new Assets.Scripts.Update.UpdateTools().Launch();
        Engine.RunUntil(() => run.IsCompleted, "the launch ended", maxSeconds, speed: 30);
        run.GetAwaiter().GetResult();
        return Engine.Clock.RealSeconds - start;
    }

    public ConfigText? ReadPersistentConfig() => ConfigText.Parse(File.ReadAllText(PersistentConfig));

    public void Dispose()
    {
        Engine.Dispose();
    }
}
