/*
 * Checks how AudioClip turns file bytes into float samples and hands them out again. Wav builds
 * small WAV files in memory, Fixture reads MP3 and OGG files copied beside the test assembly, and
 * both go through AudioClip.Decode. The tests then compare channels, rate, frame count and
 * samples, or expect an AudioDecodeException. Wav is internal because the microphone tests write
 * their voice file with it.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    /// <summary>A WAV file with an odd-sized chunk before "data" (chunks are padded to even sizes).</summary>
    internal static byte[] Wav(ushort format, ushort bits, ushort channels, int rate, byte[] data, uint? declaredDataSize = null)
    {
        using var stream = new MemoryStream();
        void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); stream.Write(b); }
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); stream.Write(b); }
        stream.Write("RIFF"u8);
        // The RIFF size stays zero, so these files decode only if the reader goes by the chunk
        // headers and not by this total.
        U32(0);
        stream.Write("WAVE"u8);
        stream.Write("fmt "u8);
        U32(16);
        U16(format);
        U16(channels);
        U32((uint)rate);
        U32((uint)(rate * channels * bits / 8));
        U16((ushort)(channels * bits / 8));
        U16(bits);
        stream.Write("LIST"u8);
        // The declared size is 3 but four bytes follow, since the pad byte is not counted. A
        // reader that skipped just 3 would look for "data" one byte too early.
        U32(3);
        stream.Write([1, 2, 3, 0]);
        stream.Write("data"u8);
        // declaredDataSize lets the header promise more bytes than follow; null writes the true
        // length.
        U32(declaredDataSize ?? (uint)data.Length);
        stream.Write(data);
        return stream.ToArray();
    }

    /// <summary>
    /// The columns are format tag, bits, little-endian bytes and expected floats. Integer samples
    /// are divided by half their range: 16-bit FF 7F is 32767, giving 32767/32768. 8-bit samples
    /// are unsigned around 128, so 64 gives (64 - 128) / 128 = -0.5. Format 3 holds floats already,
    /// so they pass through unscaled.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> WavFormats => new()
    {
        { 1, 8, [0, 128, 255, 64], [-1f, 0f, 127 / 128f, -0.5f] },
        { 1, 16, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F, 0x00, 0x40], [-1f, 0f, 32767 / 32768f, 0.5f] },
        { 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x40], [-1f, 0f, -1 / 8388608f, 0.5f] },
        { 1, 32, [0, 0, 0, 0x80, 0, 0, 0, 0, 0, 0, 0, 0x40, 0, 0, 0, 0xC0], [-1f, 0f, 0.5f, -0.5f] },
        { 3, 32, [0, 0, 0x80, 0x3F, 0, 0, 0, 0, 0, 0, 0, 0x3F, 0, 0, 0, 0xBF], [1f, 0f, 0.5f, -0.5f] },
    };

    [Theory]
    [MemberData(nameof(WavFormats))]
    public void Wav_samples_of_every_width_become_floats(ushort format, ushort bits, byte[] data, float[] expected)
    {
        // Each row has four samples, which make two frames in two channels.
        var clip = AudioClip.Decode(Wav(format, bits, 2, 16000, data), name: "w");

        Assert.Equal((2, 16000, 2, "w"), (clip.Channels, clip.Frequency, clip.SampleFrames, clip.Name));
        Assert.Equal(expected, clip.Samples.ToArray());
    }

    [Fact]
    public void Wav_whose_data_chunk_is_cut_short_reads_the_whole_frames_it_has()
    {
        // The header claims 48000 bytes but five follow: 0x4000 is 0.5, 0xC000 is -0.5, and the
        // lone 0x11 is half a sample and is dropped.
        var clip = AudioClip.Decode(Wav(1, 16, 1, 24000, [0, 0x40, 0, 0xC0, 0x11], declaredDataSize: 48000));

        Assert.Equal(2, clip.SampleFrames);
        Assert.Equal([0.5f, -0.5f], clip.Samples.ToArray());
    }

    [Theory]
    [InlineData("tone.mp3", AudioEncoding.Unknown)]
    [InlineData("tone.mp3", AudioEncoding.OggVorbis)]
    [InlineData("tone.ogg", AudioEncoding.Unknown)]
    [InlineData("tone.ogg", AudioEncoding.Mpeg)]
    public void Compressed_audio_is_decoded_by_its_content_whatever_the_hint(string file, AudioEncoding hint)
    {
        var clip = AudioClip.Decode(Fixture(file), hint);

        // A quarter second of a stereo 440 Hz tone at 22050 Hz (MP3 adds encoder padding).
        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        // 22050 / 4 is 5512.5, so 5512 whole frames is the least a full decode can give.
        Assert.InRange(clip.SampleFrames, 5512, 5512 + 2400);
        Assert.InRange(clip.Samples.ToArray().Max(), 0.3f, 1f);
    }

    [Fact]
    public void Hint_is_used_only_when_the_content_names_no_format()
    {
        byte[] headless = [0, 0, .. Fixture("tone.mp3")]; // padding before the first frame: nothing names the format
        var clip = AudioClip.Decode(headless, AudioEncoding.Mpeg);

        Assert.Equal(2, clip.Channels);
        // The same bytes fail without the hint, which proves that the hint alone made the decode
        // above work.
        Assert.Throws<AudioDecodeException>(() => AudioClip.Decode(headless));
    }

    /// <summary>
    /// The cases are no bytes at all, a RIFF/WAVE header without chunks, and an "OggS" marker
    /// followed by bytes that form no valid page.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 1, 2, 3, 4, 5, 6 })]
    public void Broken_audio_fails_with_a_decode_error(byte[] data)
    {
        Assert.Throws<AudioDecodeException>(() => AudioClip.Decode(data));
    }

    [Fact]
    public void GetData_copies_from_a_frame_and_stops_at_the_end()
    {
        var clip = new AudioClip("c", 2, 8000, [1, 2, 3, 4, 5, 6]);
        var buffer = new float[6];

        // The offset counts frames but the result counts samples: frame 1 of a stereo clip starts
        // at sample 2, leaving four samples to copy.
        Assert.Equal(4, clip.GetData(buffer, 1));
        Assert.Equal([3f, 4f, 5f, 6f, 0f, 0f], buffer);
        // Frame 9 lies past the three frames of the clip; that copies nothing and does not throw.
        Assert.Equal(0, clip.GetData(buffer, 9));
    }
}
