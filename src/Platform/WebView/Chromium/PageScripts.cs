using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Logging;

namespace Platform.WebView.Chromium;

/// <summary>
/// The scripts the app has its page run: the answers to the page's bridge calls and the events it
/// raises in the page. The page runs one script at a time, so one is sent at a time and the next
/// is chosen when it is done: answers (and any other script of the app's) first, in order, then
/// events in order, then the high-rate events, of which only the newest of each kind is kept while
/// the page is behind. A page that is slow to handle events thus still gets its answers at once,
/// and what waits for it stays small: ordinary events beyond a bound are dropped, oldest first,
/// and the log counts what was merged and dropped.
/// </summary>
internal sealed partial class PageScripts
{
    /// <summary>Events the app raises many times a second, where only the newest value matters.</summary>
    private static readonly HashSet<string> LatestOnly = ["NativeMouthType"];

    private const int MaxWaitingEvents = 256;
    private static readonly TimeSpan CountsLogInterval = TimeSpan.FromSeconds(10);

    private readonly Func<Func<Task>, bool> _queue;
    private readonly Func<string, Task> _evaluate;
    private readonly Lock _lock = new();
    private readonly Queue<Waiting> _calls = new();
    private readonly Queue<Waiting> _events = new();
    private readonly List<(string Kind, Waiting Script)> _latest = [];
    private readonly Stopwatch _sinceCountsLogged = Stopwatch.StartNew();
    private bool _pumpQueued;
    private long _queued;

    // Scripts queued up to this number run before the view's other work queued since.
    private long _drainThrough;
    private long _merged;
    private long _dropped;

    /// <param name="queue">Queues work behind the view's other work (false once the view is closed).</param>
    /// <param name="evaluate">Runs one script in the page and completes when the page has run it.</param>
    public PageScripts(Func<Func<Task>, bool> queue, Func<string, Task> evaluate)
    {
        _queue = queue;
        _evaluate = evaluate;
    }

    public void Run(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        bool startPump;
        lock (_lock)
        {
            Add(script);
            startPump = !_pumpQueued;
            _pumpQueued = true;
        }

        if (startPump && !_queue(PumpAsync))
        {
            EngineLog.Warning("web view: a script for a closed web view was dropped");
        }
    }

    /// <summary>
    /// Work queued from now on (a navigation, a script whose value someone waits for) comes after
    /// every script already waiting, as it would had each been queued on its own.
    /// </summary>
    public void RunWaitingFirst()
    {
        lock (_lock)
        {
            _drainThrough = _queued;
        }
    }

    private void Add(string script)
    {
        var waiting = new Waiting(++_queued, script);
        var (kind, name) = Classify(script);
        if (kind == ScriptKind.Call)
        {
            _calls.Enqueue(waiting);
        }
        else if (LatestOnly.Contains(name))
        {
            var index = _latest.FindIndex(e => e.Kind == name);
            if (index < 0)
            {
                _latest.Add((name, waiting));
            }
            else
            {
                // The newer value takes the older one's place in the order.
                _latest[index] = (name, _latest[index].Script with { Script = script });
                _merged++;
            }
        }
        else
        {
            if (_events.Count >= MaxWaitingEvents)
            {
                _events.Dequeue();
                _dropped++;
            }

            _events.Enqueue(waiting);
        }
    }

    // Runs in the view's ordered work: one script, or every script that other work queued since
    // must follow, then gives way to that work and comes back for the rest.
    private async Task PumpAsync()
    {
        while (true)
        {
            string script;
            lock (_lock)
            {
                if (TakeNext() is not { } next)
                {
                    _pumpQueued = false;
                    LogCounts(caughtUp: true);
                    return;
                }

                script = next;
            }

            try
            {
                await _evaluate(script).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Warning($"web view: a script could not be run: {e.Message}");
            }

            lock (_lock)
            {
                if (WaitingThrough(_drainThrough))
                {
                    continue;
                }

                LogCounts(caughtUp: false);
            }

            // Input and navigations queued meanwhile go before the next script (once the view is
            // closed nothing more runs).
            _queue(PumpAsync);
            return;
        }
    }

    // While scripts queued before other work wait, only they are taken.
    private string? TakeNext() => Take(_drainThrough) ?? Take(long.MaxValue);

    // The first script to run among those queued up to a number, taken off its lane; or null.
    private string? Take(long through)
    {
        if (_calls.TryPeek(out var call) && call.Number <= through)
        {
            return _calls.Dequeue().Script;
        }

        if (_events.TryPeek(out var ordinary) && ordinary.Number <= through)
        {
            return _events.Dequeue().Script;
        }

        var index = _latest.FindIndex(e => e.Script.Number <= through);
        if (index < 0)
        {
            return null;
        }

        var script = _latest[index].Script.Script;
        _latest.RemoveAt(index);
        return script;
    }

    private bool WaitingThrough(long through) =>
        (_calls.TryPeek(out var call) && call.Number <= through)
        || (_events.TryPeek(out var ordinary) && ordinary.Number <= through)
        || _latest.Exists(e => e.Script.Number <= through);

    private void LogCounts(bool caughtUp)
    {
        if ((_merged == 0 && _dropped == 0) || (!caughtUp && _sinceCountsLogged.Elapsed < CountsLogInterval))
        {
            return;
        }

        EngineLog.Log($"web view: the page was behind with its events: {_merged} high-rate events replaced by newer ones, {_dropped} events dropped");
        _merged = 0;
        _dropped = 0;
        _sinceCountsLogged.Restart();
    }

    /// <summary>
    /// An answer calls the page's function named after the method and the request id
    /// (<c>window.NativeGetVersion12(...)</c>, guarded or not); an event calls a page function of
    /// its own name (<c>if(window.NativePause)window.NativePause()</c>). Anything else is the app's
    /// own script and is treated as an answer: run in order, never dropped.
    /// </summary>
    internal static (ScriptKind Kind, string Name) Classify(string script)
    {
        var match = PageCall().Match(script);
        if (!match.Success)
        {
            return (ScriptKind.Call, string.Empty);
        }

        var name = match.Groups["name"].Value;
        return char.IsAsciiDigit(name[^1]) ? (ScriptKind.Call, name) : (ScriptKind.Event, name);
    }

    [GeneratedRegex(@"^\s*(?:if\s*\(\s*window\.(?<guard>[A-Za-z_$][\w$]*)\s*\)\s*)?window\.(?<name>[A-Za-z_$][\w$]*)\s*\(", RegexOptions.CultureInvariant)]
    private static partial Regex PageCall();

    private sealed record Waiting(long Number, string Script);

    internal enum ScriptKind
    {
        Call,
        Event,
    }
}
