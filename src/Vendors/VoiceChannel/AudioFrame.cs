namespace VoiceChannel;

/// <summary>
/// A block of raw audio handed to an observer: 16-bit little-endian PCM, interleaved by channel.
/// The buffer is the engine's and valid only during the call.
/// </summary>
public sealed class AudioFrame
{
    public int SamplesPerChannel { get; set; }

    public int BytesPerSample { get; set; } = 2;

    public int Channels { get; set; }

    public int SamplesPerSec { get; set; }

#pragma warning disable CA1819 // the observer reads the SDK's buffer in place
    public byte[]? RawBuffer { get; set; }
#pragma warning restore CA1819

    public long RenderTimeMs { get; set; }
}
