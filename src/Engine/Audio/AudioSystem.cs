using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// All of the engine's audio state in one object: the mixer, the sink that pulls it, the
/// microphone. The frame host makes one per engine and disposes it with the engine.
/// <see cref="ResetOutput"/> re-opens the output with the same configuration. Its effect: the sink
/// is closed and a new one opened; every source keeps playing from where it was (no voice, time or
/// <c>IsPlaying</c> changes, so nothing that polls them can hang across a reset), and a running
/// microphone recording goes on; at most the sound of the re-opening is lost.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Func<IAudioSink> _openSink;
    private IAudioSink _sink;
    private bool _disposed;

    /// <param name="settings">The output and the microphone of this machine.</param>
    /// <param name="openSink">Opens the output; called at start and on each reset.</param>
    public AudioSystem(AudioSettings settings, Func<IAudioSink> openSink)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        _openSink = openSink ?? throw new ArgumentNullException(nameof(openSink));
        Microphone = new Microphone(settings);
        Mixer = new AudioMixer(Microphone);
        Microphone.UseGate(Mixer.Gate);
        _sink = Open();
    }

    /// <summary>The engine's audio: the frame host's, made with its engine state.</summary>
    public static AudioSystem Current => EngineState.Current.Audio ?? throw new InvalidOperationException("The engine's audio has not been started.");

    public AudioSettings Settings { get; }

    public AudioMixer Mixer { get; }

    public Microphone Microphone { get; }

    /// <summary>The sink now pulling the mixer.</summary>
    public IAudioSink Sink => _sink;

    /// <summary>How many outputs have been opened: 1 at start, one more per reset.</summary>
    public int OutputGeneration { get; private set; }

    /// <summary>Closes the output and opens it again with the same configuration (see the type's summary).</summary>
    public void ResetOutput()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        EngineLog.Log("Audio output reset.");
        _sink.Dispose();
        _sink = Open();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _sink.Dispose();
        Mixer.StopEverything();
    }

    private IAudioSink Open()
    {
        var sink = _openSink();
        sink.Start(Mixer);
        OutputGeneration++;
        return sink;
    }
}
