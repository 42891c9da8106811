using System.IO.Compression;
using Assets;
using BuildClient;
using DevCloud;
using Engine.Platform;
using Shell;
using TestSupport;

namespace Browser.Tests;

/// <summary>The whole start-up in the real browser: the shell's scene against a local DevCloud.</summary>
public sealed class AppStartupTests
{
    private static string Site()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var site = Path.Combine(dir.FullName, "web", "site");
            if (Directory.Exists(site))
            {
                return site;
            }
        }

        throw new DirectoryNotFoundException("web/site was not found above the test output.");
    }

    // The built-in package (web/site) and a config.txt whose manifest is the local DevCloud's.
    private static void Ship(string assets, DevCloudHost cloud)
    {
        Directory.CreateDirectory(assets);
        var zip = Path.Combine(assets, "package.zip");
        ZipFile.CreateFromDirectory(Site(), zip);
        var hash = cloud.WebPackages.Publish("1.0.0", File.ReadAllBytes(zip));
        var config = new ConfigText { buildNum = 1, devType = ConfigText.DEV, configUrl = cloud.ManifestUrl, clientHash = hash, version = "1.0.0", apiBaseURL = cloud.BaseAddress.ToString() };
        File.WriteAllText(Path.Combine(assets, "config.txt"), config.ToJson());
    }

    [Fact]
    public void The_app_starts_through_consent_check_and_install_and_the_page_gets_the_version_over_the_bridge()
    {
        using var cloudData = new TempFolder();
        using var cloud = new DevCloudHost(new DevCloudOptions { DataPath = cloudData.Path });
        cloud.Start();
        using var engine = new TestEngine(s => s with { AssetsPath = Path.Combine(s.PersistentDataPath, "..", "assets"), Version = "3.2.1" });
        Loom.Install();
        Ship(engine.Settings.AssetsPath, cloud);

        var options = new AppOptions { NetworkProbeUrl = cloud.BaseAddress.ToString(), LocalServerPort = 0 };
        var webViews = AppScene.StartWebViews(options);
        AppScene.Load(options, webViews);
        try
        {
            Assert.True(engine.StepUntil(() => webViews.Views.Count > 0 && webViews.Views[0].View != null, 3_000), "no web view was started");
            var page = webViews.Views[0].View!;
            string? Version() => engine.Await(page.EvaluateAsync("document.getElementById('answer')?.dataset.version ?? null"))?.ToString();
            Assert.True(engine.StepUntil(() => Version() == AppInfo.Version, 3_000), string.Join("\n", engine.Log.Messages.TakeLast(30)));
            Assert.True(engine.Log.Contains("domain: http://appassets/"));
        }
        finally
        {
            engine.Await(webViews.DisposeAsync().AsTask());
            Main.iSStartServer = false;
        }
    }
}
