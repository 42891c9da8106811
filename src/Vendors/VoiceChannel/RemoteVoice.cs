using Concentus;

namespace VoiceChannel;

/// <summary>
/// One remote user's voice: decodes its packets as they arrive (the network thread) into a short
/// buffer that playback drains (the audio thread). Playback starts once <see cref="StartSamples"/>
/// are waiting, so network jitter does not cut the sound; a lost packet (a gap in the sequence)
/// is concealed by the decoder. A buffer that holds more than <see cref="HighSamples"/> when playback
/// takes from it (a burst after a stall) is cut back to <see cref="StartSamples"/>, oldest first,
/// and one that grows past <see cref="MaxSamples"/> drops its oldest samples: the delay never builds up.
/// </summary>
internal sealed class RemoteVoice
{
    /// <summary>40 ms: two frames in hand before playing.</summary>
    public const int StartSamples = 2 * VoiceCodec.FrameSamples;

    /// <summary>80 ms: more than this in hand is delay, not protection against jitter.</summary>
    public const int HighSamples = 4 * VoiceCodec.FrameSamples;

    /// <summary>200 ms at the most.</summary>
    public const int MaxSamples = 10 * VoiceCodec.FrameSamples;

    private const int MaxConcealedFrames = 3;

    private readonly IOpusDecoder _decoder = VoiceCodec.CreateDecoder();
    private readonly short[] _decoded = new short[VoiceCodec.FrameSamples * 6];
    private readonly float[] _buffer = new float[MaxSamples];
    private int _start;
    private int _count;
    private bool _playing;
    private ushort? _lastSequence;

    /// <summary>Decodes a packet (network thread); a few missing ones before it are concealed, a restarted sequence is taken as it comes.</summary>
    public void Add(ushort sequence, ReadOnlySpan<byte> packet)
    {
        var missing = _lastSequence is { } last ? (ushort)(sequence - last - 1) : 0;
        _lastSequence = sequence;
        try
        {
            for (var i = 0; missing <= MaxConcealedFrames && i < missing; i++)
            {
                Append(_decoder.Decode(ReadOnlySpan<byte>.Empty, _decoded, VoiceCodec.FrameSamples, false));
            }

            Append(_decoder.Decode(packet, _decoded, _decoded.Length, false));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OpusException)
        {
            // A packet that is not Opus is dropped; the next one decodes again.
        }
    }

    /// <summary>How many decoded samples wait to be played.</summary>
    public int BufferedSamples
    {
        get
        {
            lock (_buffer)
            {
                return _count;
            }
        }
    }

    /// <summary>Adds up to <paramref name="target"/>'s length of this voice into it (audio thread); silence while it buffers.</summary>
    public void MixInto(Span<float> target)
    {
        lock (_buffer)
        {
            if (!_playing)
            {
                if (_count < StartSamples)
                {
                    return;
                }

                _playing = true;
            }

            if (_count > HighSamples)
            {
                _start = (_start + _count - StartSamples) % _buffer.Length;
                _count = StartSamples;
            }

            var take = Math.Min(target.Length, _count);
            for (var i = 0; i < take; i++)
            {
                target[i] += _buffer[(_start + i) % _buffer.Length];
            }

            _start = (_start + take) % _buffer.Length;
            _count -= take;
            if (_count == 0)
            {
                _playing = false; // ran dry: gather again before going on
            }
        }
    }

    private void Append(int samples)
    {
        lock (_buffer)
        {
            for (var i = 0; i < samples; i++)
            {
                if (_count == _buffer.Length)
                {
                    _start = (_start + 1) % _buffer.Length;
                    _count--;
                }

                _buffer[(_start + _count) % _buffer.Length] = _decoded[i] / 32768f;
                _count++;
            }
        }
    }
}
