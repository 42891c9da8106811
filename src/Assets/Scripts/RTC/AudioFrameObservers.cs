using Engine.Logging;
using LipSync;
using VoiceChannel;

namespace Assets.Scripts.RTC;

/// <summary>
/// Feeds what the channel plays back to the lip-sync analyser, on the engine's audio thread: each
/// frame's 16-bit little-endian PCM as floats, interleaved by its channel count.
/// </summary>
public class AudioFrameObservers : AudioFrameObserver
{
    public readonly LipSyncAnalyser? lipSync;

    public AudioFrameObservers(LipSyncAnalyser? lipSync)
    {
        this.lipSync = lipSync;
    }

    public override bool OnPlaybackAudioFrame(string channelId, AudioFrame audioFrame)
    {
        if (lipSync != null && audioFrame != null)
        {
            var samples = ConvertFromByteToFloat16BitPcm(audioFrame.RawBuffer);
            if (samples != null)
            {
                lipSync.PushSamples(samples, Math.Max(1, audioFrame.Channels), audioFrame.SamplesPerSec);
            }
        }

        return base.OnPlaybackAudioFrame(channelId, audioFrame!);
    }

    public override bool OnMixedAudioFrame(string channelId, AudioFrame audioFrame) => base.OnMixedAudioFrame(channelId, audioFrame);

    public override bool OnPlaybackAudioFrameBeforeMixing(string channelId, uint uid, AudioFrame audioFrame) =>
        base.OnPlaybackAudioFrameBeforeMixing(channelId, uid, audioFrame);

    /// <summary>Each 16-bit sample divided by 32767; null (logged) for no buffer or one that is not whole stereo frames.</summary>
    public static float[]? ConvertFromByteToFloat16BitPcm(byte[]? input)
    {
        if (input == null || input.Length % 4 != 0)
        {
            EngineLog.Error("Invalid input byte array.");
            return null;
        }

        var output = new float[input.Length / 2];
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = (short)(input[2 * i] | (input[(2 * i) + 1] << 8)) / 32767f;
        }

        return output;
    }
}
