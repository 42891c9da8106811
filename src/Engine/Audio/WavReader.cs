/*
 * Turns the bytes of a WAV file into an AudioClip by walking its chunks in one forward pass. Read
 * keeps the fields of the format chunk in locals, skips chunks it does not know, and returns at
 * the first data chunk, so the format has to come earlier in the file. ToFloats then checks the
 * encoding and scales the interleaved samples to floats. Unusable input ends in an
 * AudioDecodeException.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or extensible
/// format headers. A data chunk cut short (a recording that was not closed) is read as far as it goes.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(ReadOnlySpan<byte> wav, string name)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new AudioDecodeException("The data is not a RIFF/WAVE file.");
        }

        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var position = 12;
        while (position + 8 <= wav.Length)
        {
            var id = wav.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(position + 4, 4));
            var body = position + 8;
            // The loop condition keeps body within the data, so the remainder is never negative. A
            // declared size of 1000 with 600 bytes left gives 600, which keeps the slices below in
            // range.
            var available = (int)Math.Min(size, (uint)(wav.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new AudioDecodeException("The WAV format chunk is too short.");
                }

                var fmt = wav.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The sub-format sits at bytes 24 and 25, hence the 26. A shorter extensible
                // header keeps 0xFFFE as its format, which ToFloats rejects.
                if (format == FormatExtensible && available >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]); // first two bytes of the sub-format GUID
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new AudioDecodeException("The WAV data chunk comes before its format chunk.");
                }

                return new AudioClip(name, channels, rate > 0 ? rate : throw new AudioDecodeException("The WAV sample rate is zero."),
                    ToFloats(wav.Slice(body, available), format, bits, channels));
            }

            position = body + (int)Math.Min(size + (size & 1), (uint)(wav.Length - body)); // chunks are padded to even sizes
        }

        throw new AudioDecodeException(channels == 0 ? "The WAV file has no format chunk." : "The WAV file has no data chunk.");
    }

    private static float[] ToFloats(ReadOnlySpan<byte> data, ushort format, ushort bits, int channels)
    {
        var width = bits / 8;
        var valid = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits == 32,
            _ => false,
        };
        // This must precede the division below: bits under 8 would make width zero.
        if (!valid)
        {
            throw new AudioDecodeException($"WAV format {format} with {bits} bits per sample is not supported.");
        }

        // Integer division drops a trailing partial frame: 10 bytes of 16-bit stereo give 2
        // frames, and the last 2 bytes are ignored.
        var frames = data.Length / (width * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. The 24-bit
            // case puts its top byte in the int's sign position, and the arithmetic shift back
            // extends the sign: FF FF FF becomes -1 before scaling.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return samples;
    }
}
