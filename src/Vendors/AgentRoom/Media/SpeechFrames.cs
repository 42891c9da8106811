using Concentus;
using Concentus.Enums;

namespace AgentRoom.Media;

/// <summary>
/// The room's audio format: 48 kHz mono in frames of 20 ms, each frame one compressed packet.
/// One encoder for what this side publishes, one decoder per remote user.
/// </summary>
internal static class SpeechFrames
{
    public const int SampleRate = 48_000;

    /// <summary>Samples per frame: 20 ms.</summary>
    public const int FrameSamples = SampleRate / 50;

    /// <summary>The largest packet the encoder writes or the decoder accepts.</summary>
    public const int MaxPacketBytes = 1275;

    public static IOpusEncoder CreateEncoder()
    {
        var encoder = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = 32_000;
        return encoder;
    }

    public static IOpusDecoder CreateDecoder() => OpusCodecFactory.CreateDecoder(SampleRate, 1);

    /// <summary>One frame of <see cref="FrameSamples"/> samples as a packet.</summary>
    public static byte[] Encode(IOpusEncoder encoder, ReadOnlySpan<float> frame)
    {
        Span<byte> packet = stackalloc byte[MaxPacketBytes];
        var length = encoder.Encode(frame, FrameSamples, packet, packet.Length);
        return packet[..length].ToArray();
    }

    /// <summary>The samples of one packet, or none when it is not a packet of this format.</summary>
    public static float[] Decode(IOpusDecoder decoder, ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty || packet.Length > MaxPacketBytes)
        {
            return [];
        }

        var samples = new float[FrameSamples * 6];
        try
        {
            var count = decoder.Decode(packet, samples, samples.Length);
            return count > 0 ? samples[..count] : [];
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            return [];
        }
    }
}
