using Concentus;
using Concentus.Enums;

namespace VoiceChannel;

/// <summary>
/// The channel's voice codec: Opus at 16 kHz mono in 20 ms frames, tuned for speech. One encoder
/// per sending user and one decoder per remote user, since both keep state from frame to frame.
/// </summary>
internal static class VoiceCodec
{
    public const int SampleRate = 16_000;

    /// <summary>Samples in one frame: 20 ms, the frame length Opus is best at for speech.</summary>
    public const int FrameSamples = SampleRate / 50;

    public const double FrameMilliseconds = 1000.0 * FrameSamples / SampleRate;

    /// <summary>The largest packet an encoder writes (far above what 24 kbit/s needs).</summary>
    public const int MaxPacketBytes = 1275;

    public static IOpusEncoder CreateEncoder()
    {
        var encoder = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = 24_000;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        encoder.UseInbandFEC = true;
        encoder.PacketLossPercent = 5;
        return encoder;
    }

    public static IOpusDecoder CreateDecoder() => OpusCodecFactory.CreateDecoder(SampleRate, 1);
}
