/*
 * Checks how a host runs its frames, and that a host created after another was disposed sees none
 * of the state the earlier one left in the static services. The frame tests queue work and step an
 * engine, with Recorder noting the lifecycle calls in order. The isolation test changes many
 * global settings under one engine, disposes it, starts a second, and compares defaults and event
 * handlers.
 */
using Engine.Device;
using Engine.Diagnostics;
using Engine.Dialogs;
using Engine.Hosting;
using Engine.Input;
using Engine.Java;
using Engine.Logging;
using Engine.Permissions;
using Engine.Scene;
using Engine.Storage;
using Engine.Threading;
using Engine.Time;
using TestSupport;
using TestSupport.Java;

namespace Engine.Tests.Hosting;

public class FrameHostTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        protected override void Awake() => Calls.Add("awake");

        protected override void Start() => Calls.Add("start");

        protected override void Update() => Calls.Add("update");

        protected override void LateUpdate() => Calls.Add("late");

        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Frame_runs_posted_work_then_start_update_and_late_update()
    {
        using var engine = new TestEngine();
        // The component is added before the action is posted, and its "awake" is expected ahead of
        // "posted"; "start" follows only after the posted work.
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        MainThread.Post(() => recorder.Calls.Add("posted"));

        engine.Step(2);
        recorder.Owner.Destroy();

        Assert.Equal(["awake", "posted", "start", "update", "late", "update", "late", "destroy"], recorder.Calls);
    }

    [Fact]
    public void Posted_action_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var engine = new TestEngine();
        var ran = 0;
        for (var frame = 0; frame < 3; frame++)
        {
            MainThread.Post(() => throw new InvalidOperationException("boom " + frame));
            // Queued behind the throwing action in the same frame, so it counts only if the queue
            // carries on after an exception.
            MainThread.Post(() => ran++);
            engine.Step();
        }

        Assert.Equal(3, ran);
        Assert.Equal(3, engine.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public async Task Await_in_app_code_resumes_on_the_main_thread_inside_a_frame()
    {
        using var engine = new TestEngine();
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;

        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
        }

        // Work runs on this thread up to its first await, and the sleep on a pool thread makes
        // sure that the rest has to be brought back.
        var task = Work();
        engine.Await(task);
        Assert.Equal(mainThread, resumedOn);
        await Task.CompletedTask;
    }

    [Fact]
    public void A_new_host_starts_from_nothing_that_the_last_one_left()
    {
        var seen = new List<string>();
        // The block form matters: the first engine must be disposed before the second is created,
        // or the test would compare two live hosts.
        using (var first = new TestEngine(s => s with { PermissionAnswers = new Dictionary<string, PermissionAnswer> { [RuntimePermissions.Camera] = PermissionAnswer.Denied } }))
        {
            // Moves the frame count and the clock off zero, so that the zeros expected from the
            // second host mean something.
            first.Step(2);
            EngineTime.TimeScale = 0.5f;
            DeviceFacts.Platform = RuntimePlatform.IPhonePlayer;
            AppInfo.TargetFrameRate = 60;
            // This handler, like those for the back key and dropped files, writes to a list that
            // outlives the engine, so a leftover subscription would show up in it.
            AppInfo.QuitRequested += () => seen.Add("quit");
            AppInfo.OpenDeepLink("app://old");
            DeviceFacts.ScreenWidth = 1;
            DeviceFacts.DeviceModel = "old";
            CrashReports.SetTag("scope", "old");
            DialogBoard.Show(new NativeDialog("old", "old", [new DialogButton("OK", 1)], cancelable: true, onResult: null));
            DialogBoard.ShowToast("old", 10);
            BackKey.Released += () => seen.Add("back");
            DroppedFiles.Dropped += _ => seen.Add("drop");
            RuntimePermissions.Request(RuntimePermissions.Camera, new PermissionCallbacks());
            JavaRuntime.Register(new FakeJavaClass("com.example.Old"));
            UrlOpener.Opener = seen.Add;
            EngineLog.MinimumLevel = LogLevel.Error;
            Preferences.SetString("old", "old");
            _ = new SceneObject("old");
        }

        using var second = new TestEngine();
        // Raises the three events that the first run subscribed to. Without these calls an empty
        // list would prove nothing.
        AppInfo.Quit();
        BackKey.Release();
        // The dropped path names a real file under the second engine's own root, so the drop does
        // not hinge on a missing file.
        File.WriteAllText(Path.Combine(second.Root, "dropped.txt"), "x");
        DroppedFiles.Drop([Path.Combine(second.Root, "dropped.txt")]);

        // The two tuples are compared position by position, in the order of the second one. For
        // example, the time scale must be 1 again after 0.5, the screen width 720 after 1, and the
        // camera request made under the first host must no longer be listed.
        Assert.Equal(
            (0, 0f, 1f, RuntimePlatform.Android, -1, "", 720, "Desktop", 0, 0, 0, 0, LogLevel.Log, false, 0),
            (EngineTime.FrameCount, EngineTime.Time, EngineTime.TimeScale, AppInfo.Platform, AppInfo.TargetFrameRate, AppInfo.AbsoluteUrl, ScreenInfo.Width, DeviceInfo.Model,
             CrashReports.CurrentTags.Count, DialogBoard.Dialogs.Count, DialogBoard.VisibleToasts().Count, RuntimePermissions.DialogsShown.Count,
             EngineLog.MinimumLevel, Preferences.HasKey("old"), SceneGraph.All.Count));
        Assert.Empty(seen); // no handler of the last run is called
        // The class was registered with the first host only, so looking it up now must end in the
        // Java class-not-found error.
        Assert.Equal(JavaException.ClassNotFound, Assert.Throws<JavaException>(() => new JavaClass("com.example.Old")).JavaClassName);
        Assert.Null(UrlOpener.Opener);
        using var player = new JavaClass(AndroidPlayerClass.Name); // the host's own classes are there again
        Assert.NotNull(player.GetStatic<JavaObject>("currentActivity"));
    }
}
