using Engine.Audio;

namespace VoiceChannel;

/// <summary>
/// An effect's pitch and pan. Pitch is the playback rate (0.5 to 2.0, 1 unchanged): 2 plays the
/// effect an octave higher in half the time, as a clip whose rate is scaled and which the mixer
/// converts to its own. Pan places the effect from -1 (left only) through 0 (unchanged, both sides
/// at full level) to 1 (right only), by turning the far side down in a straight line.
/// </summary>
internal static class ShapedEffect
{
    public const double MinPitch = 0.5;
    public const double MaxPitch = 2.0;

    public static bool IsPitch(double pitch) => pitch is >= MinPitch and <= MaxPitch;

    public static bool IsPan(double pan) => pan is >= -1 and <= 1;

    /// <summary>The clip as it sounds at this pitch and pan; the clip itself when both leave it unchanged.</summary>
    public static AudioClip Of(AudioClip clip, double pitch, double pan)
    {
        if (!IsPitch(pitch) || !IsPan(pan))
        {
            throw new ArgumentOutOfRangeException(nameof(pitch), "Pitch or pan is out of range.");
        }

        if (pitch == 1 && pan == 0)
        {
            return clip;
        }

        var rate = Math.Max(1, (int)Math.Round(clip.Frequency * pitch));
        var samples = clip.Samples;
        if (pan == 0)
        {
            return new AudioClip(clip.Name, clip.Channels, rate, samples.ToArray());
        }

        var left = (float)Math.Min(1, 1 - pan);
        var right = (float)Math.Min(1, 1 + pan);
        var channels = clip.Channels;
        var stereo = new float[clip.SampleFrames * 2];
        for (var f = 0; f < clip.SampleFrames; f++)
        {
            var first = samples[f * channels];
            var second = channels == 1 ? first : samples[(f * channels) + 1];
            stereo[2 * f] = first * left;
            stereo[(2 * f) + 1] = second * right;
        }

        return new AudioClip(clip.Name, 2, rate, stereo);
    }
}
