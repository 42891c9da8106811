/*
 * Fixes the order in which PageScripts hands scripts to a busy page and which of them it may drop.
 * SlowPage joins a PageScripts to a real SerialQueue and blocks inside the first script. Each
 * ordering test therefore runs one script, waits until it is recorded, queues the others while the
 * worker is held, then calls Release and compares the recorded order. Without that wait, scripts
 * queued later could compete with the first one for its place.
 */
using Engine.Logging;
using Platform.WebView.Chromium;
using TestSupport;

namespace Platform.WebView.Tests;

public sealed class PageScriptsTests
{
    /// <summary>
    /// In these rows the digits at the end of the function name make a Call, whether or not an if
    /// guards it: NativeSetConfig12 is an answer, NativeMouthType an event. Scripts that call no
    /// window.Native function count as calls with an empty name.
    /// </summary>
    public static TheoryData<string, bool, string> Scripts => new()
    {
        { "if(window.NativeSetConfig12)window.NativeSetConfig12(\"{}\")", false, "NativeSetConfig12" },
        { "window.NativeGetVersion3(\"1.0.0\")", false, "NativeGetVersion3" },
        { "window.NativePlayAudioV27(200)", false, "NativePlayAudioV27" },
        { "if(window.NativeMouthType)window.NativeMouthType(\"[]\")", true, "NativeMouthType" },
        { "if(window.NativePause)window.NativePause()", true, "NativePause" },
        { "if(window.onNativeBack) { window.onNativeBack(); }", false, "" },
        { "AppBridge.call('ua=' + navigator.userAgent)", false, "" },
        { "(function() {var e = document.activeElement;})()", false, "" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Answers_are_told_from_events_by_the_function_they_call(string script, bool isEvent, string name) =>
        Assert.Equal((isEvent ? PageScripts.ScriptKind.Event : PageScripts.ScriptKind.Call, name), PageScripts.Classify(script));

    [Fact]
    public void While_the_page_is_busy_answers_go_first_and_high_rate_events_keep_only_the_newest()
    {
        using var page = new SlowPage();
        using var log = new LogCapture();
        page.Scripts.Run(Mouth(0));
        page.WaitUntilRunning(Mouth(0));
        page.Scripts.Run(Event("NativePause"));
        page.Scripts.Run(Mouth(1));
        page.Scripts.Run(Answer(1));
        page.Scripts.Run(Mouth(2));
        page.Scripts.Run(Event("NativeResume"));
        page.Scripts.Run(Answer(2));

        page.Release();

        // Mouth(2) replaces Mouth(1) and also runs after NativeResume, which was queued later than
        // it: waiting answers come first, then ordinary events, then the high-rate one.
        Assert.Equal([Mouth(0), Answer(1), Answer(2), Event("NativePause"), Event("NativeResume"), Mouth(2)], page.WaitForRun(6));
        Assert.True(Polling.Until(() => log.Contains("1 high-rate events replaced by newer ones, 0 events dropped"), () => { }), string.Join("\n", log.Messages));
    }

    [Fact]
    public void Ordinary_events_beyond_the_bound_are_dropped_oldest_first_and_answers_never()
    {
        using var page = new SlowPage();
        using var log = new LogCapture();
        page.Scripts.Run(Answer(0));
        page.WaitUntilRunning(Answer(0));
        for (var i = 0; i < 300; i++)
        {
            page.Scripts.Run(Event("NativeAgentCommand", i));
            page.Scripts.Run(Answer(i + 1));
        }

        page.Release();

        // One script was already running, all 300 queued answers survive, and 256 of the 300
        // events are kept. That leaves 300 - 256 = 44 dropped, so the first surviving event is
        // number 44.
        var run = page.WaitForRun(1 + 300 + 256);
        Assert.Equal(Enumerable.Range(0, 301).Select(Answer), run.Take(301));
        Assert.Equal(Enumerable.Range(44, 256).Select(i => Event("NativeAgentCommand", i)), run.Skip(301));
        Assert.True(Polling.Until(() => log.Contains("0 high-rate events replaced by newer ones, 44 events dropped"), () => { }), string.Join("\n", log.Messages));
    }

    [Fact]
    public void Work_queued_after_scripts_that_wait_runs_after_them()
    {
        using var page = new SlowPage();
        page.Scripts.Run(Answer(0));
        page.WaitUntilRunning(Answer(0));
        page.Scripts.Run(Mouth(1));
        page.Scripts.Run(Event("NativePause"));
        // Puts the scripts waiting so far ahead of whatever is enqueued next. Answer(1) arrives
        // after the navigation and stays behind it, although answers otherwise overtake waiting
        // events.
        page.Scripts.RunWaitingFirst();
        page.Queue.Enqueue(() =>
        {
            page.Record("navigation");
            return Task.CompletedTask;
        });
        page.Scripts.Run(Answer(1));

        page.Release();

        Assert.Equal([Answer(0), Event("NativePause"), Mouth(1), "navigation", Answer(1)], page.WaitForRun(5));
    }

    private static string Answer(int id) => $"window.NativeGetVersion{id}(\"1.0.0\")";

    private static string Mouth(int n) => $"if(window.NativeMouthType)window.NativeMouthType(\"[{n}]\")";

    private static string Event(string name, int n = 0) => $"if(window.{name})window.{name}({n})";

    /// <summary>A page that runs scripts on the view's ordered worker, held at the first until released.</summary>
    private sealed class SlowPage : IDisposable
    {
        private readonly List<string> _run = [];
        private readonly ManualResetEventSlim _released = new();

        /// <summary>
        /// Property initialisers run before this body, so Queue already exists when its Enqueue is
        /// passed on.
        /// </summary>
        public SlowPage() => Scripts = new PageScripts(Queue.Enqueue, RunAsync);

        public SerialQueue Queue { get; } = new("test page");

        public PageScripts Scripts { get; }

        public void Record(string entry)
        {
            lock (_run)
            {
                _run.Add(entry);
            }
        }

        public void WaitUntilRunning(string script) =>
            Assert.True(Polling.Until(() => Snapshot().Contains(script), () => { }), "the first script never ran");

        public void Release() => _released.Set();

        public IReadOnlyList<string> WaitForRun(int count)
        {
            Assert.True(Polling.Until(() => Snapshot().Count >= count, () => { }), $"{Snapshot().Count} of {count} scripts ran");
            return Snapshot();
        }

        public void Dispose()
        {
            // The event is set first because a test that failed before Release leaves the worker
            // blocked in RunAsync, and waiting for the queue to close could then hang. It is
            // disposed last, as the worker may use it until the queue has closed.
            _released.Set();
            Queue.CloseAsync().Wait();
            _released.Dispose();
        }

        private List<string> Snapshot()
        {
            // The worker adds entries while the test thread polls, so callers get a copy made
            // under the lock.
            lock (_run)
            {
                return [.. _run];
            }
        }

        private Task RunAsync(string script)
        {
            // Recorded before the wait, so WaitUntilRunning can see a script that is still held.
            // After Release the event stays set and later scripts pass straight through.
            Record(script);
            _released.Wait();
            return Task.CompletedTask;
        }
    }
}
