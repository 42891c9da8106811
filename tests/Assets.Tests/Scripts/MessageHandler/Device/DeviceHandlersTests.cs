/*
 * Sends JSON requests for clipboard, device id, advertising id, permissions and vibration through
 * BridgeHarness and compares the scripts run in the page, the Java calls and the log lines. Each
 * test starts with an engine and bridge made by Start; tests that need other permission answers or
 * a failing microphone swap both through Restart. Java fakes must be registered before the request
 * that uses them, and they write to a call log the test reads afterwards. Answers that depend on
 * time are checked by stepping the engine to just before and just after the moment they are due.
 */
using Engine.Audio;
using Engine.Device;
using Engine.Java;
using Engine.Permissions;
using NativeVibration;
using TestSupport;
using TestSupport.Java;

namespace Assets.Tests.Scripts.MessageHandler.Device;

/// <summary>The clipboard, device-identifier, permission and vibration methods through the bridge, over recording fakes of the Java classes.</summary>
public sealed class DeviceHandlersTests : IDisposable
{
    private const string Mediator = "com.quorin.oaid.OAIDMediator";
    private const string PermissionUtils = "com.quorin.core.PermissionUtils";
    private const string VibrationManager = "com.quorin.vibratorlibrary.VibrationManager";

    /// <summary>
    /// Shared by the class fakes made through Fake, so one list holds their calls in order. The
    /// vibration fakes keep a log of their own.
    /// </summary>
    private readonly JavaCallLog _java = new();
    /// <summary>
    /// Not readonly, like the bridge beside it: Restart replaces the two together, and a bridge
    /// kept from before would belong to a disposed engine.
    /// </summary>
    private TestEngine _engine;
    private BridgeHarness _bridge;

    public DeviceHandlersTests()
    {
        // Service registrations are static and outlive a test, so they are removed before the
        // engine starts as well as in Dispose. Tests that expect a missing service rely on this.
        DependencyResolver.Unregister<IOpenSetting>();
        DependencyResolver.Unregister<IVibration>();
        (_engine, _bridge) = Start();
    }

    public void Dispose()
    {
        DependencyResolver.Unregister<IOpenSetting>();
        DependencyResolver.Unregister<IVibration>();
        _engine.Dispose();
    }

    [Fact]
    public void Clipboard_text_is_handed_over_once_then_the_clipboard_is_empty()
    {
        SystemClipboard.Text = "a\"b 中文";

        Assert.Equal(["""window.NativeGetClipBoard1("{\"text\":\"a\\\"b 中文\"}")"""], Send("""{"method":"NativeGetClipBoard","id":1}"""));
        // The first request took the text, so the second gets a JSON null and not an empty string,
        // although the clipboard itself reads as empty afterwards.
        Assert.Equal(["""window.NativeGetClipBoard2("{\"text\":null}")"""], Send("""{"method":"NativeGetClipBoard","id":2}"""));
        Assert.Equal(string.Empty, SystemClipboard.Text);
    }

    [Fact]
    public void Device_id_is_answered_at_once_the_same_every_time_and_logged()
    {
        var first = Send("""{"method":"NativeGetDeviceId","id":1}""");
        var second = Send("""{"method":"NativeGetDeviceId","id":2}""");

        var id = DeviceInfo.UniqueIdentifier;
        // The fixed shape, 32 lowercase hex digits, means the id needs no escaping in the scripts
        // expected below.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal([$"window.NativeGetDeviceId1(\"{id}\")"], first);
        Assert.Equal([$"window.NativeGetDeviceId2(\"{id}\")"], second);
        Assert.Contains("DeviceId:" + id, _engine.Log.Messages);
    }

    /// <summary>
    /// A success is passed on as a JSON string in double quotes, while an error or a timeout gives
    /// the literal ''. In the last row the answer comes at 1.5 s, after the deadline, so the log
    /// line ends at the colon with no reason.
    /// </summary>
    public static TheoryData<string, string, double, string, string> IdentifierAnswers => new()
    {
        // getter method, its text, when it answers (seconds), the page's answer, the log line
        { "onOAIDGetComplete", "oaid-1", 0.2, "window.NativeGetIDFA3(\"oaid-1\")", "android DeviceIdentifier success:oaid-1" },
        { "onOAIDGetError", "no \"oaid\"", 0.0, "window.NativeGetIDFA3('')", "android DeviceIdentifier failed:no \"oaid\"" },
        { "onOAIDGetComplete", "late", 1.5, "window.NativeGetIDFA3('')", "android DeviceIdentifier failed:" },
    };

    [Theory]
    [MemberData(nameof(IdentifierAnswers))]
    public void Advertising_id_is_answered_after_the_whole_second_and_a_late_answer_is_dropped(string method, string text, double at, string expected, string logged)
    {
        var mediator = Fake(Mediator);
        Assert.Empty(Send("""{"method":"NativeGetIDFA","id":3}"""));
        Assert.Equal([$"{Mediator}.getDeviceIdentifier(<{AndroidActivity.Name}>, proxy:com.quorin.oaid.IGetterInterface)"], mediator.Log.Lines);
        // Argument 1 is the callback proxy handed to the mediator; the assertion above has
        // established that this is the one recorded call. Invoking it plays the part of the Java
        // side.
        var getter = (JavaProxy)mediator.Log.Calls[0].Args[1]!;

        // The getter answers from a thread of the mediator's own.
        void AnswerNow() => Task.Run(() => getter.Invoke(method, text)).Wait();
        // Waiting on the task keeps the order fixed: the worker's call has returned before the
        // engine steps again. For the 0.2 s row the clock is first moved on by 0.21 s.
        if (at < 1.0)
        {
            _engine.StepSeconds(at + 0.01);
            AnswerNow();
        }

        // Steps by the difference to the clock's reading, so time already spent counts. An answer
        // given at 0.21 s must still be held back at 0.98 s.
        _engine.StepSeconds(0.98 - _engine.Clock.RealSeconds);
        Assert.Empty(_bridge.Plugin.Scripts);

        // Moves the clock to about 1.03 s, past the deadline, and the two extra frames let the
        // answer reach the page.
        _engine.StepSeconds(0.05);
        _engine.Step(2);
        // The late row is answered only now, at about 1.5 s. The final assertion expects exactly
        // one script, so a second answer to the same request would fail it.
        if (at >= 1.0)
        {
            _engine.StepSeconds(at - _engine.Clock.RealSeconds);
            AnswerNow();
            _engine.Step(3);
        }

        Assert.Equal([expected], _bridge.Plugin.Scripts);
        Assert.Contains(logged, _engine.Log.Messages);
    }

    [Fact]
    public void Advertising_id_query_that_throws_answers_the_empty_text_after_the_second()
    {
        Fake(Mediator).Script.On("getDeviceIdentifier", _ => throw new JavaException("java.lang.SecurityException", "denied"));
        _ = AndroidUtils.Context; // the activity, kept once read: open before the request as after it
        var open = JavaRuntime.OpenHandles;

        // The exception is thrown inside the Java call, yet the page still waits the full second
        // for its answer, as it does when the getter reports an error.
        Send("""{"method":"NativeGetIDFA","id":4}""");
        _engine.StepSeconds(1.05);
        _engine.Step(2);

        Assert.Equal(["window.NativeGetIDFA4('')"], _bridge.Plugin.Scripts);
        Assert.Contains(_engine.Log.Messages, m => m.StartsWith("android DeviceIdentifier failed:", StringComparison.Ordinal) && m.Contains("denied", StringComparison.Ordinal));
        Assert.Equal(open, JavaRuntime.OpenHandles); // the mediator class was released
    }

    public static TheoryData<string, string, PermissionAnswer?, string> PermissionChecks => new()
    {
        // type, the permission behind it, how it stands (null: granted from the start), the answer
        { "microphone", RuntimePermissions.Microphone, null, "true" },
        { "microphone", RuntimePermissions.Microphone, PermissionAnswer.Denied, "false" },
        { "microphone", RuntimePermissions.Microphone, PermissionAnswer.DeniedPermanently, "false" },
        { "push", RuntimePermissions.PostNotifications, null, "true" },
        { "push", RuntimePermissions.PostNotifications, PermissionAnswer.Denied, "false" },
        { "push", RuntimePermissions.PostNotifications, PermissionAnswer.DeniedPermanently, "false" },
        { "gallery", RuntimePermissions.ReadMediaImages, null, "true" },
        { "gallery", RuntimePermissions.ReadMediaImages, PermissionAnswer.Denied, "false" },
        { "gallery", RuntimePermissions.ReadMediaImages, PermissionAnswer.DeniedPermanently, "false" },
        { "camera", RuntimePermissions.Camera, null, "true" },
        { "camera", RuntimePermissions.Camera, PermissionAnswer.Denied, "false" },
        { "camera", RuntimePermissions.Camera, PermissionAnswer.DeniedPermanently, "false" },
        { "camera", RuntimePermissions.Microphone, PermissionAnswer.Denied, "false" }, // video capture records sound too
    };

    [Theory]
    [MemberData(nameof(PermissionChecks))]
    public void Permission_check_answers_the_grant_of_each_kind_without_asking(string type, string permission, PermissionAnswer? answer, string expected)
    {
        // Permission answers are engine settings fixed at creation, so the engine is restarted
        // with them. A null answer keeps the default settings, under which the permission is
        // already granted.
        Restart(answer is { } a ? new Dictionary<string, PermissionAnswer> { [permission] = a } : null);
        // The push kind answers false when no settings service is registered, so without this line
        // its granted row would fail.
        DependencyResolver.Register<IOpenSetting, PlatformAndroidOpenSettingImpl>();

        Assert.Equal([$"window.NativePermission7({expected})"], Send($$"""{"method":"NativePermission","id":7,"type":"{{type}}"}"""));
        Assert.Empty(RuntimePermissions.DialogsShown);
    }

    /// <summary>
    /// Kinds are matched with their case, so "Camera" is as unknown as "location" or a missing
    /// type. The extra frames would catch an answer that came late.
    /// </summary>
    [Theory]
    [InlineData("""{"method":"NativePermission","id":8,"type":"location"}""")]
    [InlineData("""{"method":"NativePermission","id":8,"type":"Camera"}""")]
    [InlineData("""{"method":"NativePermission","id":8}""")]
    public void Permission_check_of_an_unknown_kind_gets_no_answer(string request)
    {
        Assert.Empty(Send(request));
        _engine.Step(3);
        Assert.Empty(_bridge.Plugin.Scripts);
    }

    [Fact]
    public void Push_permission_without_a_settings_service_is_false()
    {
        // No permission is denied here, and the same request answers true once the service is
        // registered, so the false comes from the missing service alone.
        Assert.Equal(["window.NativePermission9(false)"], Send("""{"method":"NativePermission","id":9,"type":"push"}"""));
    }

    [Fact]
    public void Microphone_request_when_already_granted_answers_true_at_once_without_a_dialog()
    {
        // The answer is in what Send returns, with no time stepped: the 100 ms wait belongs to the
        // path through the dialog.
        Assert.Equal(["window.NativeRequestMicPermission1(true)"], Send("""{"method":"NativeRequestMicPermission","id":1}"""));
        Assert.Empty(RuntimePermissions.DialogsShown);
        Assert.DoesNotContain(_engine.Log.Messages, m => m.Contains("did not start", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PermissionAnswer.Denied, "false")]
    [InlineData(PermissionAnswer.DeniedPermanently, "false")]
    [InlineData(PermissionAnswer.Granted, "true")]
    public void Microphone_request_after_the_dialog_touches_the_microphone_waits_100_ms_and_answers(PermissionAnswer answer, string expected)
    {
        // A microphone that fails to start shows that a start was tried, and that the page is answered all the same.
        Restart(new Dictionary<string, PermissionAnswer> { [RuntimePermissions.Microphone] = answer }, MicrophoneInput.StartFails);

        Send("""{"method":"NativeRequestMicPermission","id":2}""");
        _engine.Step(3);
        Assert.Equal([RuntimePermissions.Microphone], RuntimePermissions.DialogsShown);
        // Expected for the denied rows too: the microphone is tried whatever the user chose in the
        // dialog.
        Assert.Contains(_engine.Log.Messages, m => m.Contains("did not start", StringComparison.Ordinal));
        // Brackets the 100 ms wait: nothing after 90 ms, then the answer once another 20 ms have
        // passed.
        _engine.StepSeconds(0.09);
        Assert.Empty(_bridge.Plugin.Scripts);

        _engine.StepSeconds(0.02);
        _engine.Step(2);
        Assert.Equal([$"window.NativeRequestMicPermission2({expected})"], _bridge.Plugin.Scripts);
        // The helper's static flag must agree with the answer given to the page, and no recording
        // may be left running by the attempted start.
        Assert.Equal(answer == PermissionAnswer.Granted, PermissionHelper.microphonePermission);
        Assert.False(AudioSystem.Current.Microphone.IsRecording(null));
    }

    /// <summary>
    /// Microphone and push go through the Java settings helper, whereas gallery and camera open a
    /// page of their own plugin. An unknown kind opens nothing.
    /// </summary>
    public static TheoryData<string, string[], string[]> SettingsPagesOpened => new()
    {
        // type, the settings helper's calls, the pages shown
        { "microphone", [$"{PermissionUtils}.toPermissionSetting(<{AndroidActivity.Name}>)"], [] },
        { "push", [$"{PermissionUtils}.toPushPermissionSetting(<{AndroidActivity.Name}>)"], [] },
        { "gallery", [], [NativeGallery.SettingsPage] },
        { "camera", [], [NativeCamera.SettingsPage] },
        { "location", [], [] },
    };

    [Theory]
    [MemberData(nameof(SettingsPagesOpened))]
    public void Open_permission_opens_the_page_of_its_kind_and_never_answers(string type, string[] calls, string[] pages)
    {
        var utils = Fake(PermissionUtils);
        DependencyResolver.Register<IOpenSetting, PlatformAndroidOpenSettingImpl>();

        Send($$"""{"method":"NativeOpenPermission","id":3,"type":"{{type}}"}""");
        _engine.Step(3);

        Assert.Empty(_bridge.Plugin.Scripts);
        Assert.Equal(calls, utils.Log.Lines);
        Assert.Equal(pages, SettingsPages.Opened);
    }

    [Fact]
    public void Open_permission_without_a_settings_service_opens_nothing()
    {
        // The fake is registered although no call is expected, so that a stray call would be
        // recorded and fail the test.
        var utils = Fake(PermissionUtils);
        Send("""{"method":"NativeOpenPermission","id":3,"type":"push"}""");
        Assert.Empty(utils.Log.Lines);
        Assert.Empty(_bridge.Plugin.Scripts);
    }

    /// <summary>
    /// In a pattern, durations and strengths pair up by index. Type 1 reads as 0 ms at 0, 20 ms at
    /// 40, 20 ms at 0, 80 ms at 255: the type 4 pulse, a gap, then the type 6 pulse. A request
    /// without a type plays the same as type 4, and type 7 takes its length from the request with
    /// strength 120.
    /// </summary>
    public static TheoryData<string, string?> Vibrations => new()
    {
        // request fields, the vibrator manager's call (null: none)
        { "", $"{VibrationManager}#VibrateOneShot(20L, 40)" },
        { "\"type\":1", $"{VibrationManager}#VibratePattern([0L, 20L, 20L, 80L], [0, 40, 0, 255], 1)" },
        { "\"type\":2", $"{VibrationManager}#VibratePattern([0L, 80L, 20L, 40L], [0, 255, 0, 120], 1)" },
        { "\"type\":3", $"{VibrationManager}#VibratePattern([0L, 40L, 20L, 40L, 20L, 80L, 20L, 20L], [0, 120, 0, 120, 0, 255, 0, 40], 1)" },
        { "\"type\":4", $"{VibrationManager}#VibrateOneShot(20L, 40)" },
        { "\"type\":5", $"{VibrationManager}#VibrateOneShot(40L, 120)" },
        { "\"type\":6", $"{VibrationManager}#VibrateOneShot(80L, 255)" },
        { "\"type\":7,\"duration\":300", $"{VibrationManager}#VibrateOneShot(300L, 120)" },
        { "\"type\":7,\"duration\":0", null },
        { "\"type\":7,\"duration\":-5", null },
        { "\"type\":9", null },
    };

    [Theory]
    [MemberData(nameof(Vibrations))]
    public void Vibration_plays_each_effect_through_the_vibrator_manager(string fields, string? expected)
    {
        // The fakes must be registered before Init, which reads the activity and queries the
        // manager in the order asserted below.
        var manager = FakeVibrationManager();
        VibrationService.Init();
        Assert.Equal(
            [
                $"{AndroidPlayerClass.Name}.currentActivity",
                $"{VibrationManager}.Instance()",
                $"{VibrationManager}#Init(<{AndroidActivity.Name}>)",
                $"{VibrationManager}#HasVibrator()",
                $"{VibrationManager}#HasAmplitudeControl()",
            ],
            manager.Lines);
        Assert.Contains("Vibration Android Init mHasVibrator: True  mHasAmplitudeControl: False", _engine.Log.Messages);
        // Drops the calls made by Init, so the last comparison sees only what the request caused.
        manager.Clear();

        // Without fields a comma would be left before the closing brace, and the request would no
        // longer be valid JSON.
        var comma = fields.Length > 0 ? "," : string.Empty;
        Assert.Empty(Send($$"""{"method":"NativeVibration","id":5{{comma}}{{fields}}}"""));

        Assert.Equal(expected == null ? [] : [expected], manager.Lines);
        Assert.Empty(_bridge.Plugin.Scripts);
    }

    [Fact]
    public void Vibration_logs_an_unknown_type_and_a_length_at_or_below_zero()
    {
        FakeVibrationManager();
        VibrationService.Init();

        Send("""{"method":"NativeVibration","id":6,"type":9}""");
        Send("""{"method":"NativeVibration","id":6,"type":7,"duration":0}""");

        // Both requests are refused without any exception reaching the page, so the log is where a
        // maintainer can tell an unknown type from a length of zero.
        Assert.Contains("Vibration 未找到类型 type: 9", _engine.Log.Messages);
        Assert.Contains(_engine.Log.Messages, m => m.Contains("duration 0 ms ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void Vibration_without_a_vibrator_does_nothing()
    {
        // VibrationService.Init is not called here, so the request meets no prepared vibrator.
        // Even a lookup of the activity would show up in this log.
        var manager = FakeVibrationManager();
        Assert.Empty(Send("""{"method":"NativeVibration","id":6,"type":6}"""));
        Assert.Empty(manager.Lines);
    }

    private static (TestEngine, BridgeHarness) Start(IReadOnlyDictionary<string, PermissionAnswer>? permissions = null, MicrophoneInput microphone = MicrophoneInput.Tone)
    {
        // Only the named settings are replaced; a null permissions argument keeps the engine's own
        // defaults.
        var engine = new TestEngine(s => s with
        {
            PermissionAnswers = permissions ?? s.PermissionAnswers,
            Audio = s.Audio with { Microphone = microphone },
        });
        Loom.Install();
        return (engine, new BridgeHarness(engine));
    }

    private void Restart(IReadOnlyDictionary<string, PermissionAnswer>? permissions, MicrophoneInput microphone = MicrophoneInput.Tone)
    {
        // The running engine is disposed before the next one is created, so the two never overlap.
        // Scripts and log lines seen so far belong to the old pair, so tests restart before
        // sending anything.
        _engine.Dispose();
        (_engine, _bridge) = Start(permissions, microphone);
    }

    private IReadOnlyList<string> Send(string text) => _bridge.Send(_engine, text);

    private FakeJavaClass Fake(string className)
    {
        var fake = new FakeJavaClass(className, _java);
        JavaRuntime.Register(fake);
        return fake;
    }

    /// <summary>
    /// The manager object, its class and the player class write to one log, which lets a test check
    /// the order of calls across all three. HasAmplitudeControl answers false, yet the expected
    /// vibration calls still carry their strengths.
    /// </summary>
    private JavaCallLog FakeVibrationManager()
    {
        var log = new JavaCallLog();
        var manager = new FakeJavaObject(VibrationManager, log);
        manager.Script.On("HasVibrator", _ => true).On("HasAmplitudeControl", _ => false);
        var type = new FakeJavaClass(VibrationManager, log);
        type.Script.On("Instance", _ => manager);
        JavaRuntime.Register(type);
        var player = new FakeJavaClass(AndroidPlayerClass.Name, log);
        player.Script.WithField("currentActivity", new FakeJavaObject(AndroidActivity.Name, log));
        JavaRuntime.Register(player);
        return log;
    }
}
