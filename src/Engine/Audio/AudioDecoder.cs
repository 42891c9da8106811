/*
 * Turns the bytes of an audio file into an AudioClip. Decode asks Detect for the format, falls
 * back on the caller's hint only when no signature matches, and hands the data to WavReader,
 * NLayer or NVorbis. The MP3 and Vorbis paths both drain their reader through ReadAll and trim the
 * result with Whole before building the clip. Nothing is kept between calls.
 */
using NLayer;
using NVorbis;

namespace Engine.Audio;

/// <summary>Picks a decoder by the content's signature and runs it.</summary>
internal static class AudioDecoder
{
    public static AudioEncoding Detect(ReadOnlySpan<byte> data)
    {
        // Bytes 4 to 7 lie between the two tags and are not checked. The length tests come first
        // because slicing short data would throw.
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioEncoding.Wav;
        }

        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return AudioEncoding.OggVorbis;
        }

        // MPEG data opens with an ID3 tag or straight with a frame, whose first 11 bits are all
        // set: FF FB matches, since FB & E0 is E0.
        if ((data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0))
        {
            return AudioEncoding.Mpeg;
        }

        return AudioEncoding.Unknown;
    }

    public static AudioClip Decode(ReadOnlyMemory<byte> data, AudioEncoding hint, string name)
    {
        var encoding = Detect(data.Span);
        if (encoding == AudioEncoding.Unknown)
        {
            encoding = hint;
        }

        try
        {
            // The signature wins over a wrong hint; a hint of Unknown with unrecognised data ends
            // in the last arm.
            return encoding switch
            {
                AudioEncoding.Wav => WavReader.Read(data.Span, name),
                AudioEncoding.Mpeg => DecodeMpeg(data, name),
                AudioEncoding.OggVorbis => DecodeVorbis(data, name),
                _ => throw new AudioDecodeException("The data is not WAV, MP3 or Ogg Vorbis audio."),
            };
        }
        catch (Exception e) when (e is not AudioDecodeException and not OutOfMemoryException)
        {
            // Decoder failures become one exception type with the cause kept inside, while an
            // AudioDecodeException passes through with its own message.
            throw new AudioDecodeException($"The {encoding} audio could not be decoded: {e.Message}", e);
        }
    }

    private static AudioClip DecodeMpeg(ReadOnlyMemory<byte> data, string name)
    {
        using var file = new MpegFile(new MemoryStream(data.ToArray(), writable: false));
        var samples = ReadAll((buffer, count) => file.ReadSamples(buffer, 0, count));
        // Rejecting zero channels here also keeps Whole from dividing by zero.
        if (file.Channels <= 0 || file.SampleRate <= 0 || samples.Length == 0)
        {
            throw new AudioDecodeException("The MP3 data holds no audio frames.");
        }

        return new AudioClip(name, file.Channels, file.SampleRate, Whole(samples, file.Channels));
    }

    private static AudioClip DecodeVorbis(ReadOnlyMemory<byte> data, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(data.ToArray(), writable: false), closeOnDispose: true);
        var samples = ReadAll((buffer, count) => reader.ReadSamples(buffer, 0, count));
        if (samples.Length == 0)
        {
            throw new AudioDecodeException("The Ogg Vorbis data holds no audio.");
        }

        return new AudioClip(name, reader.Channels, reader.SampleRate, Whole(samples, reader.Channels));
    }

    private static float[] ReadAll(Func<float[], int, int> read)
    {
        var output = new List<float>();
        var buffer = new float[8192];
        int count;
        while ((count = read(buffer, buffer.Length)) > 0)
        {
            // Only the first count values are new; the rest of the reused buffer is left from
            // earlier reads.
            output.AddRange(buffer.AsSpan(0, count));
        }

        return output.ToArray();
    }

    /// <summary>Drops a trailing partial frame, which a cut-off stream can leave.</summary>
    private static float[] Whole(float[] samples, int channels) =>
        samples.Length % channels == 0 ? samples : samples[..(samples.Length - (samples.Length % channels))];
}
