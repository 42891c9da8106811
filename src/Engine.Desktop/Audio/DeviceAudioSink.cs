using Engine.Audio;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// Plays the mix on the machine's sound device through the window library: a 48 kHz stereo float
/// stream that its own thread refills whenever the device has used a buffer.
/// </summary>
public sealed class DeviceAudioSink : IAudioSink
{
    /// <summary>
    /// At 48 kHz, 2048 frames last about 43 ms; in stereo they are 4096 floats.
    /// </summary>
    private const int BufferFrames = 2048;

    private readonly CancellationTokenSource _stop = new();
    private AudioStream _stream;
    private Thread? _thread;

    private DeviceAudioSink()
    {
    }

    /// <summary>The sink of the configured output: the device where one opens (for <see cref="AudioOutput.Auto"/>), else a sink that needs none.</summary>
    public static Func<IAudioSink> Opener(AudioSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.Output switch
        {
            AudioOutput.Manual => () => new ManualAudioSink(),
            AudioOutput.Null => () => new NullAudioSink(),
            _ => () => (IAudioSink?)TryOpen() ?? new NullAudioSink(),
        };
    }

    public void Start(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        _thread = new Thread(() => Feed(mixer, _stop.Token)) { IsBackground = true, Name = "Audio (device)" };
        _thread.Start();
    }

    public void Dispose()
    {
        // The join must come before the unload, since Feed uses the stream until its loop ends.
        // Without a Start there is no thread to join.
        _stop.Cancel();
        _thread?.Join();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _stop.Dispose();
    }

    private static DeviceAudioSink? TryOpen()
    {
        // Where there is no device, its absence is said once, below: not by the window library's
        // warning nor by the sound library's lines for every device name it tried.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        SoundLibraryQuiet.While(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Log("No sound device: audio is mixed in real time and not heard.");
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var sink = new DeviceAudioSink { _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels) };
        Raylib.PlayAudioStream(sink._stream);
        return sink;
    }

    private unsafe void Feed(AudioMixer mixer, CancellationToken stop)
    {
        var buffer = new float[BufferFrames * AudioMixer.Channels];
        while (!stop.IsCancellationRequested)
        {
            if (!Raylib.IsAudioStreamProcessed(_stream))
            {
                // Polls every 2 ms, yet wakes at once on cancellation, which keeps Dispose short.
                stop.WaitHandle.WaitOne(2);
                continue;
            }

            mixer.Render(buffer);
            for (var i = 0; i < buffer.Length; i++)
            {
                // Summed sounds can exceed full scale: 1.3 becomes 1.
                buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
            }

            fixed (float* data = buffer)
            {
                // The count is in frames, not floats.
                Raylib.UpdateAudioStream(_stream, data, BufferFrames);
            }
        }
    }
}
