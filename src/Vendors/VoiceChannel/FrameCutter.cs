using System.Buffers.Binary;
using Engine.Audio;
using Engine.Logging;

namespace VoiceChannel;

/// <summary>
/// Cuts a mono signal at the channel's rate into an observer's frames: 16-bit little-endian PCM
/// with the sample written on each of the frame's channels, <c>samplesPerCall</c> samples per
/// channel. Each full frame goes to <c>deliver</c> at once, on the caller's (the audio) thread.
/// </summary>
internal sealed class FrameCutter(int channels, int samplesPerCall, string kind, Action<AudioFrame> deliver)
{
    private readonly byte[] _bytes = new byte[samplesPerCall * channels * 2];
    private int _filled;

    public void Add(ReadOnlySpan<float> mono)
    {
        foreach (var sample in mono)
        {
            var pcm = SampleConversion.ToPcm16(sample);
            for (var c = 0; c < channels; c++, _filled += 2)
            {
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(_filled), pcm);
            }

            if (_filled == _bytes.Length)
            {
                _filled = 0;
                Deliver();
            }
        }
    }

    // An observer that throws loses that frame only: the channel's sound plays on.
    private void Deliver()
    {
        try
        {
            deliver(new AudioFrame
            {
                SamplesPerChannel = samplesPerCall,
                Channels = channels,
                SamplesPerSec = VoiceCodec.SampleRate,
                RawBuffer = _bytes,
                RenderTimeMs = Environment.TickCount64,
            });
        }
        catch (Exception e)
        {
            EngineLog.Error("An audio-frame observer failed on a " + kind + " frame.");
            EngineLog.Exception(e);
        }
    }
}
