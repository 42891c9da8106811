namespace Engine.Audio;

/// <summary>Pulls the mixer and sends the sound somewhere: a device, nowhere in real time, or a test's hand.</summary>
public interface IAudioSink : IDisposable
{
    /// <summary>Starts pulling <paramref name="mixer"/> (on the sink's own thread where it has one).</summary>
    void Start(AudioMixer mixer);
}
