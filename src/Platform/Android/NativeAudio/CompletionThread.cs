using System.Threading.Channels;
using Engine.Java;
using Engine.Logging;

namespace Platform.Android.NativeAudio;

/// <summary>The player's own thread, on which every completion callback runs, in the order the plays ended.</summary>
internal sealed class CompletionThread
{
    private readonly Channel<(JavaProxy Callback, bool Success)> _queue = Channel.CreateUnbounded<(JavaProxy, bool)>(new UnboundedChannelOptions { SingleReader = true });

    public CompletionThread()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "NativeAudio callbacks" };
        thread.Start();
    }

    /// <summary>Queues a callback from any thread (the audio thread too: this never blocks).</summary>
    public void Deliver(JavaProxy callback, bool success) => _queue.Writer.TryWrite((callback, success));

    private void Run()
    {
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var next))
            {
                try
                {
                    next.Callback.Invoke("onAudioComplete", next.Success);
                }
                catch (Exception e)
                {
                    // A callback that throws must not end the thread the other plays complete on.
                    EngineLog.Exception(e);
                }
            }
        }
    }
}
