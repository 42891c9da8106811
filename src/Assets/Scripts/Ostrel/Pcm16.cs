using System.Buffers.Binary;

namespace Ostrel;

/// <summary>Microphone frames as the speech services and recordings take them: 16-bit little-endian samples.</summary>
public static class Pcm16
{
    /// <summary>
    /// Each sample × 32767, rounded to the nearest integer (halves to even) and clamped to
    /// [−32768, 32767], so a sample beyond full scale saturates instead of wrapping to the other sign.
    /// </summary>
    public static byte[] FromSamples(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var scaled = Math.Round(samples[i] * 32767.0, MidpointRounding.ToEven);
            var value = double.IsNaN(scaled) ? (short)0 : (short)Math.Clamp(scaled, short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), value);
        }

        return bytes;
    }
}
