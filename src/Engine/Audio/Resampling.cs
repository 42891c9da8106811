/*
 * Converts audio between sample rates with NAudio's WdlResampler. Converter sets up a resampler
 * for either feed direction, while ToRate runs a whole mono signal through an input-driven one.
 * Mono prepares such a signal from a clip, as the microphone does with its WAV file before calling
 * ToRate.
 */
using NAudio.Dsp;

namespace Engine.Audio;

/// <summary>Sample-rate conversion: converters for playing voices, and whole mono signals (a file fed to the microphone).</summary>
internal static class Resampling
{
    public static float[] Mono(AudioClip clip)
    {
        var channels = clip.Channels;
        var samples = clip.Samples;
        var mono = new float[clip.SampleFrames];
        for (var i = 0; i < mono.Length; i++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                sum += samples[(i * channels) + c];
            }

            // Averaging rather than summing keeps the result within the range of the inputs: 0.5
            // and -0.1 give 0.2.
            mono[i] = sum / channels;
        }

        return mono;
    }

    /// <summary>A rate converter: output-driven when a player asks for output blocks, input-driven for whole signals.</summary>
    public static WdlResampler Converter(int from, int to, bool inputDriven)
    {
        var resampler = new WdlResampler();
        // Interpolation with two filter passes, without the sinc mode.
        resampler.SetMode(true, 2, false);
        resampler.SetFilterParms();
        resampler.SetFeedMode(inputDriven);
        resampler.SetRates(from, to);
        return resampler;
    }

    public static float[] ToRate(float[] mono, int from, int to)
    {
        if (from == to || mono.Length == 0)
        {
            // The caller's own array comes back here, not a copy.
            return mono;
        }

        var resampler = Converter(from, to, inputDriven: true); // every input sample goes in once
        var output = new List<float>((int)((long)mono.Length * to / from) + 64);
        var block = new float[4096];
        for (var offset = 0; offset <= mono.Length; offset += 1024)
        {
            var count = Math.Min(1024, mono.Length - offset);
            var last = count == 0;
            var feed = last ? 256 : count; // silence at the end flushes the filter's delay
            // The resampler supplies the input buffer, so the samples must be written at
            // inputOffset before ResampleOut runs.
            resampler.ResamplePrepare(feed, 1, out var input, out var inputOffset);
            if (last)
            {
                Array.Clear(input, inputOffset, feed);
            }
            else
            {
                Array.Copy(mono, offset, input, inputOffset, count);
            }

            var produced = resampler.ResampleOut(block, 0, feed, block.Length, 1);
            output.AddRange(block.AsSpan(0, produced));
            if (last)
            {
                break;
            }
        }

        // The length follows from the rates alone: 44100 samples from 44100 to 48000 Hz give
        // 48000. The product is taken as long because ten seconds at 48000 Hz would already
        // overflow an int. Surplus output is cut and a shortfall filled with zeros.
        var expected = (int)((long)mono.Length * to / from);
        return output.Count >= expected ? output.GetRange(0, expected).ToArray() : [.. output, .. new float[expected - output.Count]];
    }
}
