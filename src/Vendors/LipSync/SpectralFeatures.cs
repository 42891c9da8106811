using NWaves.FeatureExtractors;
using NWaves.FeatureExtractors.Options;

namespace LipSync;

/// <summary>
/// The spectral features shapes are told apart by: mel-frequency cepstral coefficients of one
/// short window, over a fixed band in hertz, so windows taken at different sample rates compare.
/// The first coefficient (overall level) is dropped: loudness is the volume's business.
/// </summary>
internal static class SpectralFeatures
{
    /// <summary>Seconds of audio one analysis looks at.</summary>
    public const double WindowSeconds = 0.032;

    public const int Count = 12;

    /// <summary>Samples of one window: one more than the extractor's frame, which it rounds from the duration.</summary>
    public static int WindowLength(int sampleRate) => (int)Math.Round(sampleRate * WindowSeconds) + 1;

    /// <summary>The features of a mono window of <see cref="WindowLength"/> samples.</summary>
    public static float[] Of(float[] window, int sampleRate)
    {
        var extractor = new MfccExtractor(new MfccOptions
        {
            SamplingRate = sampleRate,
            FeatureCount = Count + 1,
            FrameDuration = WindowSeconds,
            HopDuration = WindowSeconds,
            FilterBankSize = 24,
            LowFrequency = 80,
            HighFrequency = Math.Min(5000, sampleRate / 2),
        });
        var frames = extractor.ComputeFrom(window);
        return frames.Count == 0 ? new float[Count] : frames[0][1..];
    }

    /// <summary>Root-mean-square level of a window.</summary>
    public static float Rms(ReadOnlySpan<float> window)
    {
        if (window.IsEmpty)
        {
            return 0f;
        }

        double sum = 0;
        foreach (var s in window)
        {
            sum += s * s;
        }

        return (float)Math.Sqrt(sum / window.Length);
    }
}
