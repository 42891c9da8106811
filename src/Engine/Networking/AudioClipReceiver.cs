using Engine.Audio;

namespace Engine.Networking;

/// <summary>
/// Decodes the body into an <see cref="AudioClip"/> when the status is 2xx. The content decides the
/// format; <see cref="Encoding"/> is tried when the content names none. 128 MiB at most unless set.
/// </summary>
public sealed class AudioClipReceiver(AudioEncoding encoding, string clipName = "") : MemoryReceiver(SoundMaxBytes)
{
    /// <summary>Room for ten minutes of uncompressed CD-quality sound.</summary>
    public const long SoundMaxBytes = 128L << 20;

    private volatile AudioClip? _clip;

    public AudioEncoding Encoding { get; } = encoding;

    /// <summary>The decoded clip; null until a 2xx body was decoded.</summary>
    public AudioClip? Clip => _clip;

    protected internal override void Complete(int status)
    {
        if (IsSuccess(status))
        {
            _clip = AudioClip.Decode(Bytes, Encoding, clipName);
        }
    }
}
