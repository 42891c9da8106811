using Engine.Platform;
using Shell;
using TestSupport;
using TestSupport.Cloud;

namespace Browser.Tests;

/// <summary>The whole start-up in the real browser: the shell's scene against a local DevCloud.</summary>
public sealed class AppStartupTests(TestCloud fixture) : IClassFixture<TestCloud>
{
    [Fact]
    public void The_app_starts_through_consent_check_and_install_and_the_page_gets_the_version_over_the_bridge()
    {
        var cloud = fixture.Reset().Host;
        using var engine = new TestEngine(s => s with { AssetsPath = Path.Combine(s.PersistentDataPath, "..", "assets"), Version = "3.2.1" });
        Loom.Install();
        ShippedWebPackage.Ship(engine.Settings.AssetsPath, cloud);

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
        }
    }
}
