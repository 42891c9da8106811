/*
 * Breaks down what a still page costs per frame by subtracting two snapshots taken around a fixed
 * run of frames. Run builds the host, window and scene and hooks a Probe to the host's Drawing
 * event, where it waits until a log message containing ChildRun.PageLoadedLine sets a flag.
 * AfterFrame then counts frames and takes a Snapshot at either end of the measured stretch; its
 * true result cancels window.Run. Report comes last, since it needs both snapshots.
 */
using System.Globalization;
using Engine.Desktop;
using Engine.Device;
using Engine.Hosting;
using Engine.Logging;
using Shell;

namespace Idle;

/// <summary>
/// The shell as its program starts it, in this process, with a probe after each frame: once the
/// page has loaded and settled, 300 frames (10 s) of where the window's time went and what the
/// frames allocated (the garbage collector's own counters).
/// </summary>
internal static class IdleProfile
{
    /// <summary>
    /// Counted from the first Drawing event that sees the page loaded, not from the start of the
    /// program.
    /// </summary>
    private const int SettleFrames = 150;
    private const int MeasuredFrames = 300;

    public static int Run(IReadOnlyList<string> shellArgs)
    {
        var options = CommandLine.Parse(shellArgs);
        using var host = new FrameHost(options.LoadSettings());
        EngineLog.ConsoleOutput = false;
        Loom.Install();
        using var window = new DesktopWindow(host, AppInfo.PackageId);
        var loaded = false;
        // Subscribed before the scene loads, so the line cannot be missed; the |= keeps the flag
        // set when later messages lack the text.
        EngineLog.MessageLogged += e => loaded |= e.Message.Contains(ChildRun.PageLoadedLine, StringComparison.Ordinal);
        var app = options.LoadAppOptions();
        var webViews = AppScene.StartWebViews(app);
        AppScene.Load(app, webViews);
        using var stop = new CancellationTokenSource();
        var probe = new Probe(window);
        host.Drawing += () =>
        {
            // The flag is tested first, so frames drawn before the page has loaded do not use up
            // the settling count.
            if (Volatile.Read(ref loaded) && probe.AfterFrame())
            {
                stop.Cancel();
            }
        };
        try
        {
            window.Run(cancellation: stop.Token);
        }
        finally
        {
            // Task.Run starts the disposal on a pool thread, so its continuations do not wait for
            // this thread, which is blocked here until it finishes.
            Task.Run(() => webViews.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        probe.Report(Console.Out);
        return 0;
    }

    private sealed class Probe(DesktopWindow window)
    {
        private int _frames;
        private long _threadBytes;
        private long _lastThreadBytes;
        private int _allocatingFrames;
        private long _largestFrameBytes;
        private Snapshot _start;
        private Snapshot _end;

        // Counts the frame; returns true once the measured frames are done.
        public bool AfterFrame()
        {
            _frames++;
            if (_frames == SettleFrames)
            {
                // Frame 150 only sets the baseline; frames 151 to 450 are the 300 measured.
                _start = Snapshot.Take(window, end: false);
                // Read after the snapshot, so what the snapshot itself allocates on this thread is
                // not charged to frame 151.
                _lastThreadBytes = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (_frames > SettleFrames)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                // Covers everything this thread allocated since the previous Drawing event, not
                // just the drawing.
                var frame = bytes - _lastThreadBytes;
                _lastThreadBytes = bytes;
                _threadBytes += frame;
                if (frame > 0)
                {
                    _allocatingFrames++;
                    _largestFrameBytes = Math.Max(_largestFrameBytes, frame);
                }

                if (_frames == SettleFrames + MeasuredFrames)
                {
                    _end = Snapshot.Take(window, end: true);
                    return true;
                }
            }

            return false;
        }

        public void Report(TextWriter output)
        {
            // A default Snapshot has null Costs, so null means frame 450 was never reached, for
            // example because the window's loop ended early.
            if (_end.Costs == null)
            {
                throw new InvalidOperationException("The run ended before the measured frames.");
            }

            // Averages over the stretch: a total of 30 ms over 300 frames gives 100 µs.
            double PerFrame(TimeSpan value) => value.TotalMicroseconds / MeasuredFrames;
            var costs = _end.Costs;
            var first = _start.Costs!;
            var line = string.Create(
                CultureInfo.InvariantCulture,
                $"instrumented shell, {MeasuredFrames} frames of a still page, per frame: input {PerFrame(costs.Input - first.Input):F0} µs, " +
                $"web view frames {PerFrame(costs.WebFrames - first.WebFrames):F0} µs ({costs.Decoded - first.Decoded} decoded), " +
                $"UI layers {PerFrame(costs.Layers - first.Layers):F0} µs, draw {PerFrame(costs.Draw - first.Draw):F0} µs, " +
                $"present {PerFrame(costs.Present - first.Present):F0} µs ({costs.Presented - first.Presented} presented); main thread CPU {PerFrame(_end.MainThreadCpu - _start.MainThreadCpu):F0} µs");
            output.WriteLine(line);
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"allocated per idle frame (goal: nothing): main thread {(double)_threadBytes / MeasuredFrames:F1} B " +
                $"({_allocatingFrames} of {MeasuredFrames} frames allocated, the largest {_largestFrameBytes} B); " +
                $"whole process {(double)(_end.ProcessBytes - _start.ProcessBytes) / MeasuredFrames:F1} B; " +
                $"gen0 collections {_end.Collections - _start.Collections}"));
        }
    }

    private readonly record struct Snapshot(long ProcessBytes, int Collections, TimeSpan MainThreadCpu, CostsCopy? Costs)
    {
        // The process's allocation counter is read outside the reads that allocate themselves:
        // last at the start, first at the end.
        public static Snapshot Take(DesktopWindow window, bool end)
        {
            var process = end ? GC.GetTotalAllocatedBytes(precise: true) : 0;
            var collections = GC.CollectionCount(0);
            // Reads the calling thread, the one raising Drawing. CpuTime resolves 10 ms ticks, so
            // one tick shifts the per-frame figure by about 33 µs.
            var cpu = ChildRun.CpuTime("/proc/thread-self/stat");
            var c = window.Costs;
            var costs = new CostsCopy(c.Input, c.WebFrames, c.Layers, c.Draw, c.Present, c.WebFramesDecoded, c.Presented);
            return new Snapshot(end ? process : GC.GetTotalAllocatedBytes(precise: true), collections, cpu, costs);
        }
    }

    /// <summary>
    /// Holds plain values, so the start figures stay fixed while the window goes on drawing.
    /// </summary>
    private sealed record CostsCopy(TimeSpan Input, TimeSpan WebFrames, TimeSpan Layers, TimeSpan Draw, TimeSpan Present, long Decoded, long Presented);
}
