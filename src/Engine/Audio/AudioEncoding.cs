namespace Engine.Audio;

/// <summary>How an audio body is encoded. <see cref="Unknown"/> names none: the content decides.</summary>
public enum AudioEncoding
{
    Unknown = 0,
    Wav = 1,
    Mpeg = 2,
    OggVorbis = 3,
}
