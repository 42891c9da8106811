/*
 * Follows the build records from the repository's web folder to an installed package. The shipped
 * records hold a placeholder where a host would stand; ServiceAssets.For copies the assets into a
 * cache folder and fills in the address of the local services, or returns the given folder when
 * nothing needs filling. The last test joins this to a running TestCloud and launches the updater
 * before and after an environment switch, to show that the second start still uses the same
 * services. The tests share one TestCloud, which the test that uses it resets first.
 */
using System.Text.Json;
using App.Utils;
using Assets.Scripts;
using Assets.Scripts.MessageHandler.Env;
using Assets.Scripts.Update;
using BuildClient;
using DevCloud.WebPackage;
using Engine.Scene;
using Platform.NativePlugin;
using TestSupport;
using TestSupport.Cloud;
using VornLib;
using WebPackager;

namespace Shell.Tests;

/// <summary>The shipped build records name the local services of --devcloud, whichever port they run on and whichever environment the page picks.</summary>
public sealed class ServiceAssetsTests(TestCloud cloud) : IClassFixture<TestCloud>, IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_shipped_record_names_the_local_services_and_no_other_host()
    {
        var records = Directory.GetFiles(RepositoryFolders.Web, "config*.txt");

        Assert.Equal(5, records.Length); // the build's and one per environment
        foreach (var record in records)
        {
            using var json = JsonDocument.Parse(File.ReadAllText(record));
            Assert.All(
                json.RootElement.EnumerateObject().Where(p => p.Name.EndsWith("URL", StringComparison.Ordinal) || p.Name.EndsWith("Url", StringComparison.Ordinal)),
                p => Assert.StartsWith(ServiceAssets.Placeholder, p.Value.GetString()));
            // Searches the whole text, so a host in a field whose name does not end in URL or Url
            // is caught as well.
            Assert.DoesNotContain("http", File.ReadAllText(record), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Records_naming_the_local_services_are_read_through_a_copy_with_the_address_filled_in()
    {
        var shipped = _folder.Combine("shipped");
        WebPackageBuilder.Publish(RepositoryFolders.Web, shipped);
        var cache = _folder.Combine("cache");

        var copy = ServiceAssets.For(shipped, new LocalServices("http://127.0.0.1:5099"), cache);

        Assert.Equal(Path.Combine(cache, ServiceAssets.FolderName), copy);
        Assert.Equal(File.ReadAllBytes(Path.Combine(shipped, "package.zip")), File.ReadAllBytes(Path.Combine(copy, "package.zip")));
        var qa = ConfigText.Parse(File.ReadAllText(Path.Combine(copy, "config_qa.txt")))!;
        // The address was given without a closing slash, yet apiBaseURL ends in one and the
        // manifest path is joined with a single slash.
        Assert.Equal(("qa", "http://127.0.0.1:5099/webpackage/version.json", "http://127.0.0.1:5099/"), (qa.devType, qa.configUrl, qa.apiBaseURL));

        // Another port, and a file the shipped assets no longer have, the next time.
        File.WriteAllText(Path.Combine(copy, "left-over.txt"), "x");
        ServiceAssets.For(shipped, new LocalServices("http://127.0.0.1:6001/"), cache);
        Assert.Equal("http://127.0.0.1:6001/", ConfigText.Parse(File.ReadAllText(Path.Combine(copy, "config.txt")))!.apiBaseURL);
        Assert.False(File.Exists(Path.Combine(copy, "left-over.txt")));

        // Records that name their hosts themselves are read where they are.
        Assert.Equal(copy, ServiceAssets.For(copy, new LocalServices("http://127.0.0.1:5099"), _folder.Combine("other")));
        // The copy holds no placeholder any more, so its own path came back and no second cache
        // folder was created.
        Assert.False(Directory.Exists(_folder.Combine("other")));
    }

    [Theory]
    [InlineData("qa")]
    [InlineData("sim")]
    [InlineData("online")]
    [InlineData("dev")]
    public void After_an_environment_switch_the_next_start_installs_from_the_same_local_services(string env)
    {
        var host = cloud.Reset().Host;
        var shipped = _folder.Combine("shipped");
        WebPackageBuilder.Publish(RepositoryFolders.Web, shipped);
        // The cloud has to offer the package before the first Launch, which looks for it there.
        WebPackagePublication.PublishFrom(host.WebPackages, shipped);
        // The base address comes from the running host, so the copied records carry whatever port
        // it listens on.
        using var engine = new TestEngine(s => s with { AssetsPath = ServiceAssets.For(shipped, new LocalServices(host.BaseAddress.ToString()), s.TemporaryCachePath) });
        Loom.Install();
        NativePluginLibrary.Register();
        DependencyResolver.Register<ILoading>(new LoadingImpl());
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        engine.Await(new UpdateTools().Launch(), maxFrames: 20_000);

        engine.Await(NativeSetEnvHandler.ApplyConfig(env));
        engine.Await(new UpdateTools().Launch(), maxFrames: 20_000); // the next start, on the switched record

        Assert.Equal(env, GlobalSettings.config!.devType);
        Assert.Equal(host.ManifestUrl, GlobalSettings.config.configUrl);
        // Either message is accepted: the second start may install the package, or find that the
        // local version already matches, as the manifest address is the same for each environment.
        Assert.True(engine.Log.Contains("finish") || engine.Log.Contains("本地版本一致"), string.Join("\n", engine.Log.Messages));
    }

    private sealed class FrameLoop : Component
    {
        /// <summary>
        /// Passes each frame of the test engine on to PlayerMainLoop, so work that waits for the
        /// player's loop can go on while the test awaits it.
        /// </summary>
        protected override void Update() => PlayerMainLoop.Update();
    }
}
