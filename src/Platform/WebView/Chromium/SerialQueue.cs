using System.Threading.Channels;
using Engine.Logging;

namespace Platform.WebView.Chromium;

/// <summary>
/// Runs asynchronous work items one after another on the thread pool, in the order they were
/// queued, so a script evaluated after a load is never overtaken by it. A failing item is logged
/// and the next one runs.
/// </summary>
internal sealed class SerialQueue
{
    private readonly Channel<Func<Task>> _items = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string _owner;
    private readonly Task _runner;

    public SerialQueue(string owner)
    {
        _owner = owner;
        _runner = Task.Run(RunAsync);
    }

    /// <summary>Queues work; returns false once the queue is closed.</summary>
    public bool Enqueue(Func<Task> work) => _items.Writer.TryWrite(work);

    /// <summary>Queues work and returns its outcome.</summary>
    public Task<T> Run<T>(Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Enqueue(async () =>
            {
                try
                {
                    done.TrySetResult(await work().ConfigureAwait(false));
                }
                catch (Exception e)
                {
                    done.TrySetException(e);
                }
            }))
        {
            done.TrySetException(new ObjectDisposedException(_owner));
        }

        return done.Task;
    }

    /// <summary>Lets the queued work finish and stops taking more.</summary>
    public Task CloseAsync()
    {
        _items.Writer.TryComplete();
        return _runner;
    }

    private async Task RunAsync()
    {
        await foreach (var work in _items.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                EngineLog.Warning($"{_owner}: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
