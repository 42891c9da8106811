/*
 * Changes the app's static state inside a TestEngine's lifetime and checks that disposing the
 * engine restores the start values, so that one test cannot influence the next through statics.
 */
using Assets.Scripts;
using Assets.Scripts.MessageHandler.Hybrid;
using BuildClient;
using TencentOss;
using TestSupport;
using VornLib;

namespace Assets.Tests;

public sealed class AppStaticsTests
{
    /// <summary>
    /// Overrides nothing, so it still tells the system time; what matters is that it is a different
    /// object from TimeProvider.System, which lets the test see whether the clock was put back.
    /// </summary>
    private sealed class StoppedClock : TimeProvider;

    [Fact]
    public void A_finished_test_engine_leaves_the_apps_statics_as_a_new_process_has_them()
    {
        using (new TestEngine())
        {
            Loom.Install();
            DependencyResolver.Register<TimeProvider>(new StoppedClock());
            GlobalSettings.config = new ConfigText { devType = ConfigText.QA };
            Main.iSStartServer = true;
            Main.VirtualPageHost = "elsewhere";
            NativeSetRestoreURLHandler.Clock = new StoppedClock();
            OssHelperV2.publicKey = "key";
            OssHelperV2.TestServiceHost = "http://127.0.0.1:1/";
            PlayerLoop.SetUpdate(() => { });
            VornLib.Tick.SetTimeout(() => { }, 1f);
        }

        Assert.Equal(
            (0, false, null, false, "appassets", true, "", null, 0, 0),
            (Loom.ThreadId, DependencyResolver.Resolve<TimeProvider>() != null, GlobalSettings.config, Main.iSStartServer, Main.VirtualPageHost,
             NativeSetRestoreURLHandler.Clock == TimeProvider.System, OssHelperV2.publicKey, OssHelperV2.TestServiceHost, ActionData.ID, CallBackData.ID));
    }
}
