/*
 * Tests two Android services by the Java calls they leave in a shared log. The settings tests
 * compare the number of open handles before and after Open, so a class handle left behind shows on
 * success and on failure alike. The clipboard test replaces the whole chain from player class to
 * activity to clipboard manager and compares the full sequence of calls.
 */
using Engine.Java;
using TestSupport;
using TestSupport.Java;

namespace GameCore.Tests.Services;

/// <summary>The settings-page and clipboard services over recording fakes of their Java classes.</summary>
public sealed class DeviceServicesTests : IDisposable
{
    private const string PermissionUtils = "com.quorin.core.PermissionUtils";

    private readonly TestEngine _engine = new();
    private readonly JavaCallLog _log = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The last two rows are values with no settings page; they expect silence, not an exception or
    /// a default page.
    /// </summary>
    [Theory]
    [InlineData(SettingType.Push, "toPushPermissionSetting")]
    [InlineData(SettingType.Other, "toPermissionSetting")]
    [InlineData(SettingType.Gallery, "toGalleryPermissionSetting")]
    [InlineData((SettingType)3, null)]
    [InlineData((SettingType)(-1), null)]
    public void Open_calls_only_the_page_of_its_type_and_releases_the_class(SettingType type, string? method)
    {
        JavaRuntime.Register(new FakeJavaClass(PermissionUtils, _log));
        // Taken after the activity has been cached, because that first read leaves a handle open
        // for good and would otherwise look like a leak from Open.
        var handles = OpenHandlesWithActivity();

        new PlatformAndroidOpenSettingImpl().Open(type);

        Assert.Equal(method == null ? [] : [$"{PermissionUtils}.{method}(<{AndroidActivity.Name}>)"], _log.Lines);
        Assert.Equal(handles, JavaRuntime.OpenHandles);
    }

    [Fact]
    public void Open_passes_a_java_error_on_after_releasing_the_class()
    {
        var utils = new FakeJavaClass(PermissionUtils, _log);
        // The script throws from inside the Java call, so the handle count below holds only if the
        // release also happens while the exception passes through.
        utils.Script.On("toPermissionSetting", _ => throw new JavaException("android.content.ActivityNotFoundException", "no settings app"));
        JavaRuntime.Register(utils);
        var handles = OpenHandlesWithActivity();

        Assert.Throws<JavaException>(() => new PlatformAndroidOpenSettingImpl().Open(SettingType.Other));
        Assert.Equal(handles, JavaRuntime.OpenHandles);
    }

    // The activity is read once and kept; what counts is that the call leaves no handle open.
    private static int OpenHandlesWithActivity()
    {
        _ = AndroidUtils.Context;
        return JavaRuntime.OpenHandles;
    }

    [Fact]
    public void Clipboard_asks_the_activity_for_its_clipboard_service_on_each_call()
    {
        // Built from the inside out: the clipboard is returned by the activity, which is a field
        // of the player class, the one object that has to be registered.
        var clipboard = new FakeJavaObject("android.content.ClipboardManager", _log);
        clipboard.Script.On("getText", _ => "abc");
        var activity = new FakeJavaObject(AndroidActivity.Name, _log);
        activity.Script.On("getSystemService", _ => clipboard);
        var player = new FakeJavaClass(AndroidPlayerClass.Name, _log);
        player.Script.WithField("currentActivity", activity);
        JavaRuntime.Register(player);
        // The activity kept by an earlier test went with its engine's reset, so it is read from this test's fakes.
        var impl = new PlatformAndroidClipboardImpl();

        Assert.Equal("abc", impl.GetText());
        impl.SetText("x\"y");

        // The activity is read once for both calls, but the clipboard service is fetched again for
        // the second. The log puts quotes around text without escaping it, so x"y appears with its
        // inner quote bare.
        Assert.Equal(
            [
                $"{AndroidPlayerClass.Name}.currentActivity",
                $"{AndroidActivity.Name}#getSystemService(\"clipboard\")",
                "android.content.ClipboardManager#getText()",
                $"{AndroidActivity.Name}#getSystemService(\"clipboard\")",
                "android.content.ClipboardManager#setText(\"x\"y\")",
            ],
            _log.Lines);
    }
}
