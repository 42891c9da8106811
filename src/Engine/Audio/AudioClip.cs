namespace Engine.Audio;

/// <summary>
/// Sound as float samples in [-1, 1], interleaved by channel; a sample frame is one sample of every
/// channel. Most clips hold their samples in memory. A streamed clip holds none: while it plays, the
/// audio thread asks its reader for each block and tells its position callback where playback
/// starts or jumps to.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;
    private readonly int _frames;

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
        _frames = samples.Length / channels;
    }

    private AudioClip(string name, int frames, int channels, int frequency, PcmReader reader, PcmPositionChanged? positionChanged)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Name = name ?? string.Empty;
        Channels = channels;
        Frequency = frequency;
        _samples = [];
        _frames = frames;
        Reader = reader ?? throw new ArgumentNullException(nameof(reader));
        PositionChanged = positionChanged;
    }

    /// <summary>Fills a buffer of interleaved samples for a streamed clip; called on the audio thread.</summary>
    public delegate void PcmReader(float[] data);

    /// <summary>Tells a streamed clip the sample frame playback starts from or jumps to; called on the audio thread.</summary>
    public delegate void PcmPositionChanged(int position);

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int SampleFrames => _frames;

    /// <summary>Whether the samples come from a reader while the clip plays.</summary>
    public bool IsStreamed => Reader != null;

    internal PcmReader? Reader { get; }

    internal PcmPositionChanged? PositionChanged { get; }

    /// <summary>Length in seconds.</summary>
    public double LengthSeconds => (double)SampleFrames / Frequency;

    /// <summary>Every sample, interleaved (none for a streamed clip).</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>
    /// A streamed clip of <paramref name="frames"/> sample frames: <paramref name="reader"/> fills
    /// each block as it plays and <paramref name="positionChanged"/> hears where playback starts.
    /// </summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency, PcmReader reader, PcmPositionChanged? positionChanged = null) =>
        new(name, frames, channels, frequency, reader, positionChanged);

    /// <summary>
    /// Overwrites samples from sample frame <paramref name="frameOffset"/>, wrapping at the clip's
    /// end (the microphone's ring clip is written this way).
    /// </summary>
    public void SetData(ReadOnlySpan<float> data, int frameOffset)
    {
        if (IsStreamed || _samples.Length == 0)
        {
            throw new InvalidOperationException("A streamed clip holds no samples to set.");
        }

        var start = (int)((long)frameOffset * Channels % _samples.Length);
        if (start < 0)
        {
            start += _samples.Length;
        }

        while (!data.IsEmpty)
        {
            var count = Math.Min(data.Length, _samples.Length - start);
            data[..count].CopyTo(_samples.AsSpan(start));
            data = data[count..];
            start = 0;
        }
    }

    /// <summary>
    /// Loads an audio file from a file:// address (or a plain path) off the main thread. The content
    /// decides the format; <paramref name="type"/> is tried when the content names none.
    /// </summary>
    /// <exception cref="FileNotFoundException">No file is there.</exception>
    /// <exception cref="AudioDecodeException">The file is not audio the decoders can read.</exception>
    public static async Task<AudioClip> LoadAsync(string fileUrl, AudioEncoding type)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileUrl);
        var path = fileUrl.Contains("://", StringComparison.Ordinal)
            ? Uri.TryCreate(fileUrl, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : throw new ArgumentException("Only file addresses are loaded as clips.", nameof(fileUrl))
            : Path.GetFullPath(fileUrl);
        var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        return await Task.Run(() => Decode(bytes, type, Path.GetFileNameWithoutExtension(path))).ConfigureAwait(false);
    }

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
