/*
 * Drives the start-up network check frame by frame in a headless engine, with a local cloud host
 * playing the probed page. Each test creates its engine first, and all but the registration test
 * then call Start for the timers, the canvas and a visible loading screen. A check is started
 * without waiting, and frames are stepped until its task ends or its panel or log line appears.
 * Probes are made to fail by faults queued on the host or by the engine's reachability. The probe
 * address and time limit are static, so the constructor sets them again before each test.
 */
using DevCloud;
using DevCloud.Faults;
using DevCloud.WebPackage;
using Engine.Device;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;
using Engine.UI;
using TestSupport;
using TestSupport.Cloud;

namespace App.Utils.Tests;

public sealed class NetworkCheckTests : IClassFixture<TestCloud>
{
    private readonly DevCloudHost _cloud;

    public NetworkCheckTests(TestCloud cloud)
    {
        // The fixture is shared by the whole class while this constructor runs once per test, so
        // the host is reset here.
        _cloud = cloud.Reset().Host;
        NetworkCheckImpl.ProbeUrl = _cloud.BaseAddress.ToString();
        // Must be set for each test, since the stalled probe test lowers this static limit to 3.
        NetworkCheckImpl.ProbeTimeoutSeconds = 10;
    }

    private static (NetworkCheckImpl Check, LoadingImpl Loading, SceneObject Canvas) Start(TestEngine engine)
    {
        FrameLoop.Start(engine);
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var loading = new LoadingImpl();
        loading.Init(canvas);
        loading.Show();
        return (new NetworkCheckImpl(), loading, canvas);
    }

    [Fact]
    public void Online_with_the_home_page_answering_200_passes_without_a_panel()
    {
        using var engine = new TestEngine();
        var (check, loading, canvas) = Start(engine);

        Assert.True(engine.Await(check.Check(canvas, loading)));

        Assert.Null(check.panelObject);
        Assert.True(loading.panelObject!.ActiveSelf);
    }

    [Fact]
    public void A_503_shows_the_retry_panel_until_a_retry_finds_the_page_answering_200()
    {
        using var engine = new TestEngine();
        var (check, loading, canvas) = Start(engine);
        // Two faults cover the first check and the first retry, so the third probe is the first to
        // get a 200.
        _cloud.Faults.Next(HomePageService.ServiceName, Fault.ServiceUnavailable, times: 2);

        var passed = check.Check(canvas, loading);
        Assert.True(engine.StepUntil(() => check.panelObject != null));
        Assert.False(loading.panelObject!.ActiveSelf);
        var panel = check.panelObject!;
        Assert.Equal(StartupScreens.NetworkMessage, UiTree.Find<UiText>(panel, StartupScreens.MessageName)!.Text);
        var retry = UiTree.Find<UiButton>(panel, StartupScreens.RetryButtonName)!;

        Assert.True(retry.Click()); // the second 503
        // The panel is already up, so the error line is what shows that the second probe has
        // ended.
        Assert.True(engine.StepUntil(() => engine.Log.Contains("网络状态:ViaLocalAreaNetwork pingResult:False", LogLevel.Error)));
        Assert.False(passed.IsCompleted);

        retry.Click();
        retry.Click(); // a quick second tap changes nothing
        Assert.True(engine.Await(passed));
        check.Dispose();
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void A_stalled_probe_fails_at_its_time_limit()
    {
        using var engine = new TestEngine();
        var (check, _, _) = Start(engine);
        NetworkCheckImpl.ProbeTimeoutSeconds = 3;
        _cloud.Faults.Next(HomePageService.ServiceName, Fault.Stall);

        var ping = check.Ping();
        engine.Step(5);
        Assert.False(ping.IsCompleted);
        // Passes the 3 second limit by half a second, so the ping must end as false although the
        // host is still stalling.
        engine.StepSeconds(3.5);

        Assert.False(engine.Await(ping));
    }

    [Fact]
    public void Offline_at_start_shows_the_panel_and_a_retry_while_offline_keeps_it()
    {
        using var engine = new TestEngine(s => s with { InternetReachability = NetworkReachability.NotReachable });
        var (check, loading, canvas) = Start(engine);

        var passed = check.Check(canvas, loading);
        // No frame is stepped before this, so an offline check has to show its panel within the
        // call to Check.
        Assert.NotNull(check.panelObject);
        UiTree.Find<UiButton>(check.panelObject!, StartupScreens.RetryButtonName)!.Click();
        // The ping succeeds here because the host is still up; reachability alone keeps the check
        // from passing.
        Assert.True(engine.StepUntil(() => engine.Log.Contains("网络状态:NotReachable pingResult:True", LogLevel.Error)));
        Assert.False(passed.IsCompleted);

        DeviceFacts.InternetReachability = NetworkReachability.ViaCarrierDataNetwork;
        UiTree.Find<UiButton>(check.panelObject!, StartupScreens.RetryButtonName)!.Click();
        Assert.True(engine.Await(passed));
    }

    [Fact]
    public void Registration_maps_the_three_services_to_one_instance_each()
    {
        using var engine = new TestEngine();
        AgreePrivacyService.Init();

        Assert.Same(DependencyResolver.Resolve<ILoading>(), DependencyResolver.Resolve<ILoading>());
        Assert.IsType<NetworkCheckImpl>(DependencyResolver.Resolve<INetworkCheck>());
        var privacy = DependencyResolver.Resolve<IAgreePrivacy>()!;
        Assert.True(privacy.IsAgree);
        Assert.True(engine.Await(privacy.Agree(new SceneObject("c"))));
    }
}
