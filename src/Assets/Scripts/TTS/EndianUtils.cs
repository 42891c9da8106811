using System.Buffers.Binary;

namespace Assets.Scripts.TTS;

/// <summary>Big-endian integers in the speech service's reply headers.</summary>
public static class EndianUtils
{
    /// <summary>The 32-bit signed integer in the 4 bytes of <paramref name="bytes"/> from <paramref name="offset"/> on, the first the most significant.</summary>
    public static int ReadInt32(byte[] bytes, int offset) => BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset, 4));
}
