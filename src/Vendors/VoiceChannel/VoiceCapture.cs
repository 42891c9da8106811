using Concentus;
using Engine.Audio;

namespace VoiceChannel;

/// <summary>
/// Sends the local user's voice: records the engine's microphone at the codec's rate, adds the
/// sounds published with it (effects and mixes that are not local-only), cuts 20 ms frames,
/// encodes them and hands each to <c>send</c>; each frame as sent is also left in <c>recorded</c>
/// for the mixed audio frames. A thread of its own reads the microphone's ring clip
/// behind its write position every few milliseconds, so the microphone's own pace (the mixer's
/// frames) decides when a frame is complete.
/// </summary>
internal sealed class VoiceCapture : IDisposable
{
    private const int RingSeconds = 1;

    private readonly Microphone _microphone;
    private readonly AudioClip _clip;
    private readonly PublishedSounds _published;
    private readonly SampleRing _recorded;
    private readonly Action<ushort, byte[]> _send;
    private readonly IOpusEncoder _encoder = VoiceCodec.CreateEncoder();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private int _read;

    private VoiceCapture(Microphone microphone, AudioClip clip, PublishedSounds published, SampleRing recorded, Action<ushort, byte[]> send)
    {
        _microphone = microphone;
        _clip = clip;
        _published = published;
        _recorded = recorded;
        _send = send;
        _thread = new Thread(Pump) { IsBackground = true, Name = "Voice channel capture" };
        _thread.Start();
    }

    /// <summary>Starts recording and sending; null when the microphone does not start (no device, or it fails).</summary>
    public static VoiceCapture? Start(Microphone microphone, PublishedSounds published, SampleRing recorded, Action<ushort, byte[]> send)
    {
        var clip = microphone.Start(null, loop: true, RingSeconds, VoiceCodec.SampleRate);
        return clip == null ? null : new VoiceCapture(microphone, clip, published, recorded, send);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        _stop.Dispose();
        _microphone.End(null);
    }

    private void Pump()
    {
        var frame = new float[VoiceCodec.FrameSamples];
        var pcm = new short[VoiceCodec.FrameSamples];
        var packet = new byte[VoiceCodec.MaxPacketBytes];
        ushort sequence = 0;
        var length = _clip.SampleFrames;
        while (!_stop.IsCancellationRequested)
        {
            var written = _microphone.GetPosition(null);
            while ((written - _read + length) % length >= VoiceCodec.FrameSamples)
            {
                ReadRing(frame);
                _published.MixInto(frame);
                for (var i = 0; i < frame.Length; i++)
                {
                    frame[i] = Math.Clamp(frame[i], -1f, 1f);
                    pcm[i] = SampleConversion.ToPcm16(frame[i]);
                }

                _recorded.Push(frame);
                var bytes = _encoder.Encode(pcm, VoiceCodec.FrameSamples, packet, packet.Length);
                _send(sequence++, packet.AsSpan(0, bytes).ToArray());
            }

            _stop.Token.WaitHandle.WaitOne(2);
        }
    }

    private void ReadRing(float[] frame)
    {
        var length = _clip.SampleFrames;
        var first = Math.Min(frame.Length, length - _read);
        _clip.GetData(frame.AsSpan(0, first), _read);
        if (first < frame.Length)
        {
            _clip.GetData(frame.AsSpan(first), 0);
        }

        _read = (_read + frame.Length) % length;
    }
}
