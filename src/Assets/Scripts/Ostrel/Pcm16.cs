using System.Buffers.Binary;
using Engine.Audio;

namespace Ostrel;

/// <summary>Microphone frames as the speech services and recordings take them: 16-bit little-endian samples.</summary>
public static class Pcm16
{
    /// <summary>Each sample as <see cref="SampleConversion.ToPcm16"/> makes it (saturating beyond full scale).</summary>
    public static byte[] FromSamples(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), SampleConversion.ToPcm16(samples[i]));
        }

        return bytes;
    }
}
