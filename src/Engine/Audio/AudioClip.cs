namespace Engine.Audio;

/// <summary>
/// Decoded sound held in memory: float samples in [-1, 1], interleaved by channel. A sample frame
/// is one sample of every channel.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, int channels, int frequency, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        }

        Name = name ?? string.Empty;
        Channels = channels;
        Frequency = frequency;
        _samples = samples;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int SampleFrames => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double LengthSeconds => (double)SampleFrames / Frequency;

    /// <summary>Every sample, interleaved.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>
    /// Copies interleaved samples from sample frame <paramref name="frameOffset"/> into
    /// <paramref name="buffer"/>; returns the number of samples copied (fewer at the clip's end).
    /// </summary>
    public int GetData(Span<float> buffer, int frameOffset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameOffset);
        var start = Math.Min((long)frameOffset * Channels, _samples.Length);
        var count = (int)Math.Min(buffer.Length, _samples.Length - start);
        _samples.AsSpan((int)start, count).CopyTo(buffer);
        return count;
    }

    /// <summary>
    /// Decodes WAV, MP3 or Ogg Vorbis. The content decides the format; <paramref name="hint"/> is
    /// only tried when the content names none (a file name never decides).
    /// </summary>
    /// <exception cref="AudioDecodeException">The bytes are not audio the decoders can read.</exception>
    public static AudioClip Decode(ReadOnlyMemory<byte> data, AudioEncoding hint = AudioEncoding.Unknown, string name = "") =>
        AudioDecoder.Decode(data, hint, name);
}
