/*
 * Checks the order of work inside a frame and what becomes of actions and tasks handed to the main
 * thread. Each test builds its own TestEngine, queues work through MainThread or starts a task,
 * and then moves frames on by Step or Await. The engine is disposed when the test ends.
 */
using Engine.Logging;
using Engine.Scene;
using Engine.Threading;
using TestSupport;

namespace Engine.Tests.Frames;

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
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        MainThread.Post(() => recorder.Calls.Add("posted"));

        engine.Step(2);
        recorder.Owner.Destroy();

        // Two frames tell one-time calls from repeated ones: "start" stands once, ahead of the
        // first update, while "update" and "late" recur.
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
            MainThread.Post(() => ran++);
            // Stepping inside the loop gives every frame one failing and one counting action, so a
            // failure that stopped the queue would leave ran below 3.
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

        var task = Work();
        // The rest of Work needs a frame on this thread, so the engine drives the task here; a
        // plain await could give the thread up.
        engine.Await(task);
        Assert.Equal(mainThread, resumedOn);
        await Task.CompletedTask;
    }
}
