namespace Engine.Audio;

/// <summary>
/// A sink that mixes only when a test asks, by exact frame counts on the test's thread, so a test
/// advances audio without sleeping.
/// </summary>
public sealed class ManualAudioSink : IAudioSink
{
    private AudioMixer? _mixer;

    public void Start(AudioMixer mixer) => _mixer = mixer;

    /// <summary>Mixes the next <paramref name="frames"/> frames and returns them (interleaved stereo).</summary>
    public float[] Pull(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var mixer = _mixer ?? throw new InvalidOperationException("The sink has not been started.");
        var output = new float[frames * AudioMixer.Channels];
        mixer.Render(output);
        return output;
    }

    /// <summary>Mixes <paramref name="seconds"/> of audio.</summary>
    public float[] PullSeconds(double seconds) => Pull((int)Math.Round(seconds * AudioMixer.SampleRate));

    public void Dispose() => _mixer = null;
}
