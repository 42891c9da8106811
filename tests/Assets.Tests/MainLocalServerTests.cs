/*
 * Runs the whole app on a platform that serves its web package from a local HTTP server, stops
 * that server, and checks through the log and the loaded addresses how returning to the app brings
 * it back.
 */
using Engine.Device;
using Engine.Scene;
using NativePlugin;
using TestSupport.Cloud;

namespace Assets.Tests;

public sealed class MainLocalServerTests(TestCloud cloud) : IClassFixture<TestCloud>
{
    [Fact]
    public void Other_platforms_serve_the_package_locally_and_returns_probe_one_at_a_time_restarting_a_dead_server_on_its_port()
    {
        using var app = new AppHarness(cloud, RuntimePlatform.LinuxPlayer);
        app.Start();
        var origin = app.Main.domainURL;
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", origin);
        Assert.Equal([origin], app.Loaded);

        PlatformPlugin.WebServer.StopServer(); // the server died while the app was away
        // Two returns in a row: the first probe gets response 0 and restarts the server, and the
        // second must wait for that and then get 200. Overlapping probes would mix up the log
        // order compared below.
        SceneGraph.SendPause(false);
        SceneGraph.SendPause(false);
        app.Engine.StepUntil(() => app.Scripts.Count(s => s == Main.NativeResumeJs) == 2, 2_000);

        var probes = app.Engine.Log.Messages.Where(m => m.StartsWith("Try request", StringComparison.Ordinal) || m.StartsWith("web request response", StringComparison.Ordinal) || m == "server ok,execute native resume" || m == "not need restart server").ToArray();
        Assert.Equal(
            ["Try request " + origin, "web request response 0", "server ok,execute native resume", "Try request " + origin, "web request response 200", "not need restart server"],
            probes);
        Assert.Equal(origin, app.Main.domainURL); // the restarted server took its old port
        Assert.Equal([origin, origin + "/"], app.Loaded);
        PlatformPlugin.DestroyWebServer();
    }
}
