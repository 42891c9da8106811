using Engine.Audio;

namespace VoiceChannel;

/// <summary>A clip played a number of times back to back, as one streamed clip, so the repeats join without a gap.</summary>
internal static class RepeatedClip
{
    public static AudioClip Of(AudioClip clip, int plays)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(plays);
        var frames = clip.SampleFrames;
        var total = (int)Math.Min(int.MaxValue, (long)frames * plays);
        var position = 0L;
        return AudioClip.Create(clip.Name, total, clip.Channels, clip.Frequency, data =>
        {
            var done = 0;
            while (done < data.Length)
            {
                var offset = (int)(position % frames);
                var copied = clip.GetData(data.AsSpan(done), offset);
                done += copied;
                position += copied / clip.Channels;
            }
        }, start => position = start);
    }
}
