namespace Engine.Audio;

/// <summary>
/// Hears a source's samples as it plays: each block at the output rate, interleaved by channel,
/// after the source's volume and before its mute. Called on the audio thread; the samples are
/// valid only during the call.
/// </summary>
public delegate void AudioTap(ReadOnlySpan<float> samples, int channels);
