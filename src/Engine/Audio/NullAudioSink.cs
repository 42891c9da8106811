using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// The sink for a machine without a sound device: its own thread mixes block after block as real
/// time passes and drops the sound, so clips last, end and report their time exactly as they would
/// on a device.
/// </summary>
public sealed class NullAudioSink : IAudioSink
{
    private readonly CancellationTokenSource _stop = new();
    private Thread? _thread;

    public void Start(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (_thread != null)
        {
            throw new InvalidOperationException("The sink runs already.");
        }

        _thread = new Thread(() => Pace(mixer, _stop.Token)) { IsBackground = true, Name = "Audio (null sink)" };
        _thread.Start();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread?.Join();
        _stop.Dispose();
    }

    private static void Pace(AudioMixer mixer, CancellationToken stop)
    {
        var block = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
        var clock = Stopwatch.StartNew();
        long mixed = 0;
        while (!stop.IsCancellationRequested)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * AudioMixer.SampleRate);
            if (due - mixed > AudioMixer.SampleRate / 4)
            {
                mixed = due - AudioMixer.BlockFrames; // the process stalled: skip ahead rather than race
            }

            while (mixed + AudioMixer.BlockFrames <= due)
            {
                mixer.Render(block);
                mixed += AudioMixer.BlockFrames;
            }

            stop.WaitHandle.WaitOne(10); // a block is 10 ms: one wake-up per block at most
        }
    }
}
