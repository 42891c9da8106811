namespace Engine.Audio;

/// <summary>Float samples (full scale ±1) as 16-bit integer samples.</summary>
public static class SampleConversion
{
    /// <summary>
    /// The sample × 32767, rounded to the nearest integer (halves to even) and clamped to
    /// [−32768, 32767], so a sample beyond full scale saturates instead of wrapping to the other
    /// sign; NaN is silence.
    /// </summary>
    public static short ToPcm16(float sample)
    {
        var scaled = Math.Round(sample * 32767.0, MidpointRounding.ToEven);
        return double.IsNaN(scaled) ? (short)0 : (short)Math.Clamp(scaled, short.MinValue, short.MaxValue);
    }
}
