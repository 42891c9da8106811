using Engine.Logging;

namespace Engine.Threading;

/// <summary>
/// The main thread's work queue. Installed as the main thread's synchronisation context, so every
/// <c>await</c> in app code resumes inside a frame. The frame host drains it once per frame; an
/// action that throws is logged and the frame goes on.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly object _gate = new();

    public MainThreadContext(int mainThreadId)
    {
        MainThreadId = mainThreadId;
    }

    public int MainThreadId { get; }

    /// <summary>
    /// Raised on the main thread, after the log, with the exception of each queued action that
    /// threw: an awaiting method's failure that nothing else would see.
    /// </summary>
    public event Action<Exception>? UnobservedException;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Work waiting for the next drain.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count;
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate)
        {
            _queue.Enqueue((d, state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure != null)
        {
            throw new InvalidOperationException("A call sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the work queued before this call (work posted while draining waits for the next frame,
    /// so a continuation chain can never stall a frame).
    /// </summary>
    public int Drain()
    {
        int count;
        lock (_gate)
        {
            count = _queue.Count;
        }

        var ran = 0;
        for (; ran < count; ran++)
        {
            (SendOrPostCallback Callback, object? State) item;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    break;
                }

                item = _queue.Dequeue();
            }

            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Report(e);
            }
        }

        return ran;
    }

    private void Report(Exception failure)
    {
        foreach (Action<Exception> listener in UnobservedException?.GetInvocationList() ?? [])
        {
            try
            {
                listener(failure);
            }
            catch (Exception e)
            {
                // A listener that throws is logged; the others still hear of the failure.
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>Drops every waiting action (used when a host shuts down).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _queue.Clear();
        }
    }
}
