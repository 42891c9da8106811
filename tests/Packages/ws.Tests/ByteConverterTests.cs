/*
 * Checks that ByteConverter reads and writes int and ulong values in big-endian order at an
 * offset, and rejects offsets outside the array.
 */
namespace Ws.Tests;

public class ByteConverterTests
{
    [Fact]
    public void The_byte_at_the_offset_is_the_most_significant_and_values_round_trip()
    {
        // The bytes at both ends are outside the values read from offset 1, so a read that is off
        // by one gives a different number.
        var bytes = new byte[] { 0xFF, 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0xDE, 0xF0, 0x01 };

        Assert.Equal(0x12345678, ByteConverter.BytesToInt(bytes, 1));
        Assert.Equal(0x123456789ABCDEF0UL, ByteConverter.BytesToUlong(bytes, 1));
        Assert.Equal(-1, ByteConverter.BytesToInt(ByteConverter.IntToByte(new byte[6], 2, -1), 2));
        Assert.Equal(ulong.MaxValue - 5, ByteConverter.BytesToUlong(ByteConverter.UlongToByte(new byte[9], 1, ulong.MaxValue - 5), 1));
        Assert.Equal(new byte[] { 0, 0x80, 0, 0, 1 }, ByteConverter.IntToByte(new byte[5], 1, int.MinValue + 1));
    }

    /// <summary>
    /// In ten bytes, offset 7 leaves three: one short for an int, five short for a ulong.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void Offsets_that_reach_past_the_array_raise(int offset)
    {
        var bytes = new byte[10];
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => ByteConverter.BytesToInt(bytes, offset));
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => ByteConverter.BytesToUlong(bytes, offset));
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => ByteConverter.IntToByte(bytes, offset, 1));
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => ByteConverter.UlongToByte(bytes, offset, 1));
    }
}
