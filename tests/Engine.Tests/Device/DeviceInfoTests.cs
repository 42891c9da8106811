/*
 * Checks the device identifier and deep links through static classes that answer for the running
 * host. The identifier tests start a host over a temporary folder and dispose it before starting
 * the next: the same folder again stands for a restart, another folder for a separate
 * installation. The deep link test needs only a plain test engine.
 */
using Engine.Device;
using Engine.Hosting;
using Engine.Storage;
using Engine.Time;
using TestSupport;

namespace Engine.Tests.Device;

public class DeviceInfoTests
{
    [Fact]
    public void The_identifier_is_stable_across_restarts_and_survives_clearing_preferences()
    {
        using var root = new TempFolder();
        var settings = EngineSettings.UnderRoot(root.Path) with { DeviceName = "Test phone" };
        string first;
        using (var host = new FrameHost(settings, new ManualClock()))
        {
            first = DeviceInfo.UniqueIdentifier;
            // The identifier has been read by now, so it exists when the preferences are wiped; if
            // it were kept among them, the second host would report a new one.
            Preferences.DeleteAll();
            host.Step();
            Assert.Equal("Test phone", DeviceInfo.Name);
        }

        using (new FrameHost(settings, new ManualClock()))
        {
            Assert.Equal(first, DeviceInfo.UniqueIdentifier);
            // Exactly 32 lower-case hexadecimal digits, without dashes.
            Assert.Matches("^[0-9a-f]{32}$", first);
        }
    }

    [Fact]
    public void Each_data_folder_has_an_identifier_of_its_own()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        string one;
        using (new FrameHost(EngineSettings.UnderRoot(first.Path), new ManualClock()))
        {
            one = DeviceInfo.UniqueIdentifier;
        }

        using (new FrameHost(EngineSettings.UnderRoot(second.Path), new ManualClock()))
        {
            // Both hosts run on one machine, so an identifier taken from the machine alone would
            // fail here.
            Assert.NotEqual(one, DeviceInfo.UniqueIdentifier);
        }
    }

    [Fact]
    public void Deep_links_reach_subscribers_and_are_remembered()
    {
        using var engine = new TestEngine();
        var seen = new List<string>();
        AppInfo.DeepLinkActivated += seen.Add;
        AppInfo.OpenDeepLink("app://open?x=1");
        Assert.Equal(["app://open?x=1"], seen);
        Assert.Equal("app://open?x=1", AppInfo.AbsoluteUrl);
    }
}
