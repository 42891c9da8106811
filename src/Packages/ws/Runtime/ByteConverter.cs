using System.Buffers.Binary;

namespace Ws;

/// <summary>Big-endian integers in byte arrays. Offsets outside the array raise an out-of-range error.</summary>
public static class ByteConverter
{
    /// <summary>The 32-bit signed integer in the 4 bytes from <paramref name="offset"/>, most significant first.</summary>
    public static int BytesToInt(byte[] bt, int offset) => BinaryPrimitives.ReadInt32BigEndian(bt.AsSpan(offset, 4));

    /// <summary>The 64-bit unsigned integer in the 8 bytes from <paramref name="offset"/>, most significant first.</summary>
    public static ulong BytesToUlong(byte[] bt, int offset) => BinaryPrimitives.ReadUInt64BigEndian(bt.AsSpan(offset, 8));

    /// <summary>Writes <paramref name="value"/> big-endian into 4 bytes from <paramref name="offset"/> and returns <paramref name="bt"/>.</summary>
    public static byte[] IntToByte(byte[] bt, int offset, int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(bt.AsSpan(offset, 4), value);
        return bt;
    }

    /// <summary>Writes <paramref name="value"/> big-endian into 8 bytes from <paramref name="offset"/> and returns <paramref name="bt"/>.</summary>
    public static byte[] UlongToByte(byte[] bt, int offset, ulong value)
    {
        BinaryPrimitives.WriteUInt64BigEndian(bt.AsSpan(offset, 8), value);
        return bt;
    }
}
