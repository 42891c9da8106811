/*
 * Builds complete WAV files in memory: both public methods pass a function from sample index to
 * level to one private writer, which lays down a 44-byte header and then the 16-bit little-endian
 * samples.
 */
using System.Buffers.Binary;

namespace TestSupport;

/// <summary>Small WAV files for tests and measurements.</summary>
public static class TestWav
{
    /// <summary>A 16-bit mono WAV file of a constant level.</summary>
    public static byte[] Constant(double seconds, short level = 8192, int rate = 16_000) => Of(seconds, rate, _ => level);

    /// <summary>A 16-bit mono WAV file of a sine tone.</summary>
    public static byte[] Tone(double seconds, double frequency, int rate = 16_000, short level = 8192) =>
        Of(seconds, rate, i => (short)Math.Round(level * Math.Sin(2 * Math.PI * frequency * i / rate)));

    private static byte[] Of(double seconds, int rate, Func<int, short> sample)
    {
        // The cast drops a partial frame. For 0.2 s at 24,000 Hz this gives 4,800 frames, so the
        // file is 44 + 9,600 = 9,644 bytes.
        var frames = (int)(seconds * rate);
        var wav = new byte[44 + (frames * 2)];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the first eight bytes, the tag and this field.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        // Bytes per second: one channel at two bytes a sample, so twice the rate.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), frames * 2);
        for (var i = 0; i < frames; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + (2 * i)), sample(i));
        }

        return wav;
    }
}
