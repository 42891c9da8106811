using Engine.Audio;

namespace VoiceChannel;

/// <summary>
/// The sounds that go to the channel with the microphone: taps on the sources of published effects
/// and mixes turn what they play (the mixer's 48 kHz stereo) into the codec's 16 kHz mono, and the
/// capture adds it to each frame. Holds 200 ms at the most; older sound is dropped.
/// </summary>
internal sealed class PublishedSounds
{
    private const int Decimation = AudioMixer.SampleRate / VoiceCodec.SampleRate;

    private readonly SampleRing _ring = new(VoiceCodec.SampleRate / 5);
    private readonly object _gate = new();
    private float _sum;
    private int _summed;

    /// <summary>The tap to put on a published source.</summary>
    public void Hear(ReadOnlySpan<float> samples, int channels)
    {
        lock (_gate)
        {
            for (var f = 0; f + channels <= samples.Length; f += channels)
            {
                for (var c = 0; c < channels; c++)
                {
                    _sum += samples[f + c];
                }

                if (++_summed == Decimation)
                {
                    _ring.Push(_sum / (Decimation * channels));
                    _sum = 0;
                    _summed = 0;
                }
            }
        }
    }

    /// <summary>Adds what is waiting to a capture frame.</summary>
    public void MixInto(Span<float> frame) => _ring.MixInto(frame);
}
