/*
 * Runs the app's start-up, consent and crash recovery in a harness and checks them through what it
 * records: the trace of screens and checks, the pages loaded and the scripts evaluated. Start
 * takes the app to its first page; Crash then simulates a lost web view, and stepped engine
 * seconds decide whether the saved page or home is loaded again. The restore address and its count
 * are read back through NativeSetRestoreURLHandler.
 */
using System.Text;
using Assets.Scripts.MessageHandler.Hybrid;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;
using TestSupport.Cloud;

namespace Assets.Tests;

public sealed class MainStartupTests(TestCloud cloud) : IClassFixture<TestCloud>
{
    /// <summary>
    /// The address travels as Base64 of its UTF-8 bytes, whose alphabet needs no JSON escaping, so
    /// a URL with "#" or quotes fits as it is.
    /// </summary>
    private static string SetRestore(string url) =>
        $$"""{"method":"NativeSetRestoreURL","id":1,"url":"{{Convert.ToBase64String(Encoding.UTF8.GetBytes(url))}}"}""";

    [Fact]
    public void Start_up_runs_consent_splash_loading_check_install_and_web_view_in_order()
    {
        using var app = new AppHarness(cloud);
        // Both values are stored before Start, because start-up tags crash reports with the user
        // id and has to drop the stale restore address.
        Preferences.SetString("ACCESS_USER_ID", "u-42");
        Preferences.SetString(NativeSetRestoreURLHandler.RESTORE_URL_KEY, "http://appassets/stale");

        app.Start();

        // The install tasks are taken from the trace itself, so their number is not fixed here.
        // Splicing them back into the full list still proves that they ran in one block, between
        // network.Dispose and loading.Hide.
        var install = app.Trace.Where(t => t.StartsWith("loading.AddTask", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(install);
        Assert.Equal(
            ["privacy.Agree", "privacy.Dispose", "loading.Init", "loading.Show", "network.Check", "loading.Show", "network.Dispose", .. install, "loading.Hide", "login.Warmup"],
            app.Trace);
        Assert.True(app.Main.systemReady);
        Assert.Equal((30, AppInfo.NeverSleep), (AppInfo.TargetFrameRate, AppInfo.SleepTimeout));
        Assert.Equal([AppHarness.Home], app.Loaded);
        Assert.Null(NativeSetRestoreURLHandler.GetRestoreURL()); // every run starts without restore data
        Assert.Equal("u-42", CrashReports.CurrentTags["user_id"]);
        Assert.Equal("7", CrashReports.CurrentTags["build_id"]);
        Assert.Contains("\"message\":\"AppStart\"", File.ReadAllText(CrashReports.FilePath));
        Assert.True(File.Exists(Path.Combine(AppFolders.PersistentDataPath, "webserver", "index.html")));
    }

    [Fact]
    public void Refusing_consent_quits_before_the_loading_screen()
    {
        using var app = new AppHarness(cloud, consent: false);

        app.Start();

        Assert.Equal(["privacy.Agree", "privacy.Dispose"], app.Trace);
        Assert.True(AppInfo.IsQuitting);
        Assert.Empty(app.Loaded);
    }

    /// <summary>
    /// Crashes fall at 0, 10, 41 and 72 seconds. The first and third restore the page; the second
    /// comes too early and the fourth finds the count at 2, so both go home. The early crash does
    /// not raise the count.
    /// </summary>
    [Fact]
    public void Crashes_restore_the_page_twice_at_most_and_never_within_30_seconds()
    {
        using var app = new AppHarness(cloud);
        app.Start();
        app.Send(SetRestore("//appassets/index.html#/lesson"));
        // The restore adds the scheme to the address that was sent without one, and appends
        // "?crash=1" after the fragment.
        const string Url = "http://appassets/index.html#/lesson?crash=1";

        app.Crash();
        app.Engine.StepSeconds(10);
        app.Crash(); // too soon: home
        app.Engine.StepSeconds(31);
        app.Crash();
        app.Engine.StepSeconds(31);
        app.Crash(); // the third restore: home

        Assert.Equal([AppHarness.Home, Url, AppHarness.Home, Url, AppHarness.Home], app.Loaded);
        Assert.Equal(2, NativeSetRestoreURLHandler.GetRestoreCount());
        Assert.Single(SceneGraph.FindComponents<Assets.Scripts.SampleWebView>());
        Assert.Equal(AppHarness.Home, app.Main.domainURL);
    }

    [Fact]
    public void After_a_crash_the_next_return_reloads_home_then_resumes_the_page()
    {
        using var app = new AppHarness(cloud);
        app.Start();

        app.Crash(); // no restore URL: the restore opens home
        SceneGraph.SendPause(true);
        SceneGraph.SendPause(false);
        app.Engine.Step();

        // The three loads are start-up, the restore after the crash, and the reload on the return
        // from pause. That return also clears webviewIsCrash.
        Assert.Equal([AppHarness.Home, AppHarness.Home, AppHarness.Home], app.Loaded);
        Assert.Equal([Main.NativePauseJs, Main.NativeResumeJs], app.Scripts.Where(s => s is Main.NativePauseJs or Main.NativeResumeJs));
        Assert.False(app.Main.webviewIsCrash);
    }
}
