using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Assets;
using BuildClient;
using DevCloud;
using Engine.Platform;
using NativePlugin;
using Platform.WebView.Chromium;
using Platform.WebView.Plugin;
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

    // Starts the whole app on a platform branch against a local DevCloud, runs the test, and ends it all.
    private static void WithApp(RuntimePlatform platform, int localServerPort, Action<TestEngine, WebViewPluginHost> test)
    {
        using var cloudData = new TempFolder();
        using var cloud = new DevCloudHost(new DevCloudOptions { DataPath = cloudData.Path });
        cloud.Start();
        using var engine = new TestEngine(s => s with { AssetsPath = Path.Combine(s.PersistentDataPath, "..", "assets"), Version = "3.2.1", Platform = platform });
        Loom.Install();
        Ship(engine.Settings.AssetsPath, cloud);

        var options = new AppOptions { NetworkProbeUrl = cloud.BaseAddress.ToString(), LocalServerPort = localServerPort };
        var webViews = AppScene.StartWebViews(options);
        AppScene.Load(options, webViews);
        try
        {
            test(engine, webViews);
        }
        finally
        {
            engine.Await(webViews.DisposeAsync().AsTask());
            PlatformPlugin.DestroyWebServer();
            Main.iSStartServer = false;
        }
    }

    // Waits for the newest web view's page to show the version it asked for over the bridge.
    private static BrowserView PageWithVersion(TestEngine engine, WebViewPluginHost webViews)
    {
        BrowserView? Page() => webViews.Views.Count > 0 ? webViews.Views[^1].View : null;
        Assert.True(engine.StepUntil(() => Page() != null, 3_000), "no web view was started");
        var page = Page()!;
        string? Version() => engine.Await(page.EvaluateAsync("document.getElementById('answer')?.dataset.version ?? null"))?.ToString();
        Assert.True(engine.StepUntil(() => Version() == AppInfo.Version, 3_000), string.Join("\n", engine.Log.Messages.TakeLast(30)));
        return page;
    }

    [Fact]
    public void The_app_starts_through_consent_check_and_install_and_the_page_gets_the_version_over_the_bridge() =>
        WithApp(RuntimePlatform.Android, 0, (engine, webViews) =>
        {
            PageWithVersion(engine, webViews);
            Assert.True(engine.Log.Contains("domain: http://appassets/"));
            // Nothing serves the page locally on this branch, so nothing is trusted besides its origin.
            Assert.Null(webViews.Settings.AlsoTrusted());
        });

    [Fact]
    public void On_the_desktop_branch_the_page_on_the_port_the_server_really_got_gets_the_bridge()
    {
        // Another process holds the preferred port, so the server takes another one.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var taken = ((IPEndPoint)squatter.LocalEndpoint).Port;
        WithApp(RuntimePlatform.LinuxPlayer, taken, (engine, webViews) =>
        {
            var origin = engine.Await(PageWithVersion(engine, webViews).EvaluateAsync("location.origin"))?.GetString();
            Assert.NotEqual($"http://127.0.0.1:{taken}", origin);
            Assert.Equal(origin, webViews.Settings.AlsoTrusted());

            PlatformPlugin.WebServer.StopServer();
            Assert.Null(webViews.Settings.AlsoTrusted());
        });
    }

    [Fact]
    public void When_the_browser_is_lost_the_app_restores_its_page_in_a_new_one() =>
        WithApp(RuntimePlatform.Android, 0, (engine, webViews) =>
        {
            var first = PageWithVersion(engine, webViews);
            var browser = engine.Await(webViews.BrowserAsync());

            System.Diagnostics.Process.GetProcessById(browser.ProcessId).Kill();

            Assert.True(engine.StepUntil(() => webViews.Views.Count == 1 && webViews.Views[0].View is { } view && view != first, 3_000), "the web view was not restored");
            PageWithVersion(engine, webViews);
            Assert.True(engine.Log.Contains("遇到页面的crash了."));
        });
}
