/*
 * Drives the desktop versions of Android device classes the way the app does, through JavaClass
 * and JavaObject calls by name, and checks what they leave behind in SystemClipboard,
 * SettingsPages, DialogBoard and Vibrator. Each test first calls Start, which registers the
 * classes on a new TestEngine, and then Activity, which needs that registration for its lookup.
 * The advertising-id tests pass their own settings to Start and collect the answer in a Recorder,
 * because it comes later and on another thread.
 */
using Engine.Device;
using Engine.Dialogs;
using Engine.Java;
using Platform.Android.Core;
using Platform.Android.Oaid;
using Platform.Android.Vibration;
using TestSupport;

namespace Platform.Android.Tests;

/// <summary>The desktop side of the clipboard, settings, advertising-id and vibrator classes, called through the bridge by name.</summary>
public class DeviceClassesTests
{
    /// <summary>
    /// The caller owns the returned engine and disposes it at the end of the test. With no
    /// argument, null goes on to Register as the advertising-id settings.
    /// </summary>
    private static TestEngine Start(OaidSettings? oaid = null)
    {
        var engine = new TestEngine();
        AndroidClasses.Register(new(), new(), oaid);
        return engine;
    }

    private static JavaObject Activity()
    {
        // Only the class handle is released here; the activity outlives it and belongs to the
        // caller.
        using var player = new JavaClass(AndroidPlayerClass.Name);
        return player.GetStatic<JavaObject>("currentActivity");
    }

    [Fact]
    public void Clipboard_service_reads_and_writes_the_system_clipboard()
    {
        using var engine = Start();
        using var activity = Activity();
        using var clipboard = activity.Call<JavaObject>("getSystemService", ClipboardManager.ServiceName);

        // Chinese characters and quotation marks have to cross the bridge unchanged, in the call's
        // argument as well as in the clipboard.
        clipboard.Call("setText", "复制 \"x\"");
        Assert.Equal("复制 \"x\"", SystemClipboard.Text);
        SystemClipboard.Text = "from the page";
        Assert.Equal("from the page", clipboard.Call<string>("getText"));
    }

    [Theory]
    [InlineData("toPushPermissionSetting", PermissionUtilsClass.NotificationPage)]
    [InlineData("toPermissionSetting", PermissionUtilsClass.PermissionPage)]
    [InlineData("toGalleryPermissionSetting", PermissionUtilsClass.GalleryPage)]
    public void Settings_helper_shows_a_notice_naming_the_page(string method, string page)
    {
        using var engine = Start();
        using var activity = Activity();
        using var utils = new JavaClass(PermissionUtilsClass.Name);

        utils.CallStatic(method, activity);

        // The list must hold exactly this one page, while the toast only has to contain the page's
        // name somewhere in its text.
        Assert.Equal([page], SettingsPages.Opened);
        Assert.Contains(DialogBoard.VisibleToasts(), t => t.Text.Contains(page, StringComparison.Ordinal));
    }

    /// <summary>
    /// A row holds the settings, the callback method expected and the text expected. A null text
    /// means the value can't be known beforehand, so the test checks its form instead.
    /// </summary>
    public static TheoryData<OaidSettings, string, string?> MediatorAnswers => new()
    {
        { new OaidSettings { DelayMilliseconds = 10, Identifier = "oaid-7" }, "onOAIDGetComplete", "oaid-7" },
        { new OaidSettings { DelayMilliseconds = 10 }, "onOAIDGetComplete", null }, // made from the installation id
        { new OaidSettings { DelayMilliseconds = 10, Outcome = OaidOutcome.Error, Error = "无OAID" }, "onOAIDGetError", "无OAID" },
    };

    [Theory]
    [MemberData(nameof(MediatorAnswers))]
    public void Advertising_id_mediator_answers_as_its_settings_say_from_a_thread_of_its_own(OaidSettings settings, string method, string? text)
    {
        using var engine = Start(settings);
        using var activity = Activity();
        using var mediator = new JavaClass(OaidMediatorClass.Name);
        var getter = new Recorder(OaidMediatorClass.GetterInterface);

        mediator.CallStatic("getDeviceIdentifier", activity, getter);

        // Next waits up to five seconds, so the 10 ms delay in the settings leaves plenty of room.
        var call = getter.Next();
        Assert.Equal(method, call.Method);
        Assert.NotEqual(Environment.CurrentManagedThreadId, call.Thread);
        var answered = Assert.IsType<string>(Assert.Single(call.Args));
        if (text != null)
        {
            Assert.Equal(text, answered);
        }
        else
        {
            // The made-up identifier is 32 lower-case hex digits and must differ from the device's
            // own identifier, so that one can't be mistaken for the other.
            Assert.Matches("^[0-9a-f]{32}$", answered);
            Assert.NotEqual(DeviceInfo.UniqueIdentifier, answered);
        }

        Assert.True(mediator.CallStatic<bool>("supportedOAID", activity));
    }

    [Fact]
    public void Silent_advertising_id_mediator_never_answers()
    {
        using var engine = Start(new OaidSettings { Outcome = OaidOutcome.Silent, DelayMilliseconds = 0 });
        using var activity = Activity();
        using var mediator = new JavaClass(OaidMediatorClass.Name);
        var getter = new Recorder(OaidMediatorClass.GetterInterface);

        mediator.CallStatic("getDeviceIdentifier", activity, getter);

        // Silence can only be checked for a limited time: with a delay of 0, an answer would be
        // expected well within these 200 ms.
        Assert.False(getter.Calls.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void Vibrator_records_one_shots_and_patterns_played_once()
    {
        using var engine = Start();
        using var activity = Activity();
        using var type = new JavaClass(VibrationManagerClass.Name);
        using var manager = type.CallStatic<JavaObject>("Instance");

        manager.Call("Init", activity);
        manager.Call("VibrateOneShot", 300L, 120);
        // The last argument is 1 here and -1 in the next call, yet both are recorded with Times 1.
        manager.Call("VibratePattern", new long[] { 0, 20, 20, 80 }, new[] { 0, 40, 0, 255 }, 1);
        manager.Call("VibratePattern", new long[] { 0, 40 }, new[] { 0, 120 }, -1);

        Assert.True(manager.Call<bool>("HasVibrator"));
        Assert.True(manager.Call<bool>("HasAmplitudeControl"));
        // A one-shot is recorded as a pattern of a single step, so 300 ms at strength 120 becomes
        // [300] and [120]. The calls stay in the order they were made.
        Assert.Equal(
            [
                ([300L], [120], 1),
                ([0L, 20L, 20L, 80L], [0, 40, 0, 255], 1),
                ([0L, 40L], [0, 120], 1),
            ],
            Vibrator.Played.Select(v => (v.Pattern.ToArray(), v.Amplitudes.ToArray(), v.Times)));
        Assert.NotEqual(0f, Vibrator.ShakeOffset()); // the window shakes while it lasts

        // Cancelling takes effect at once: the offset is read again without a frame being stepped
        // in between.
        manager.Call("CancelVibration");
        Assert.Equal(0f, Vibrator.ShakeOffset());
    }
}
