namespace Assets.Scripts.TTS;

/// <summary>
/// Turns a stream of 16-bit little-endian PCM, cut into chunks anywhere, into float samples. A
/// chunk of odd length leaves its last byte for the next chunk, so a sample split across two
/// chunks stays one sample and no later sample moves by a byte.
/// </summary>
internal sealed class Pcm16Decoder
{
    private int _carry = -1;

    /// <summary>The whole samples that <paramref name="chunk"/> completes, each divided by 32767.</summary>
    public float[] Decode(ReadOnlySpan<byte> chunk)
    {
        var bytes = chunk.Length + (_carry >= 0 ? 1 : 0);
        var samples = new float[bytes / 2];
        var next = 0;
        var i = 0;
        if (_carry >= 0 && chunk.Length > 0)
        {
            samples[i++] = Sample(_carry, chunk[0]);
            _carry = -1;
            next = 1;
        }

        for (; next + 1 < chunk.Length; next += 2)
        {
            samples[i++] = Sample(chunk[next], chunk[next + 1]);
        }

        if (next < chunk.Length)
        {
            _carry = chunk[next];
        }

        return samples;
    }

    private static float Sample(int low, int high) => (short)(low | (high << 8)) / 32767f;
}
