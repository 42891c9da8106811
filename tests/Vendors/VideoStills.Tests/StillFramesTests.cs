/*
 * Takes frames from a TestCard and passes them through StillFrames, checking frame timing,
 * encoding and decoding, rejected input and mirroring. Frames are disposable and owned by the test
 * that captured them.
 */
namespace VideoStills.Tests;

public sealed class StillFramesTests
{
    [Fact]
    public void A_test_card_frame_survives_the_wire_and_the_bar_moves()
    {
        var card = new TestCard(64, 48, 10) { Label = "peer" };
        using var first = card.Capture(0.0)!;
        Assert.Null(card.Capture(0.05)); // the next frame is due a tenth of a second later
        using var second = card.Capture(0.1)!;
        using var late = card.Capture(0.35); // a late pump gets one frame, and the next waits a full period
        Assert.NotNull(late);
        Assert.Null(card.Capture(0.4));

        var decoded = StillFrames.Decode(StillFrames.Encode(first))!;
        Assert.Equal((64, 48), (decoded.Width, decoded.Height));
        // Four bytes per pixel, so 64 by 48 gives 12,288.
        Assert.Equal(64 * 48 * 4, decoded.Pixels.Length);
        // Compares pixels taken straight from the frames, so losses in encoding can't be what
        // makes them differ.
        Assert.NotEqual(StillFrames.Of(first).Pixels, StillFrames.Of(second).Pixels);
    }

    /// <summary>
    /// Empty input, bytes in no image format, and one byte more than the size limit.
    /// </summary>
    public static TheoryData<byte[]> NotStills => new()
    {
        Array.Empty<byte>(),
        "not an image"u8.ToArray(),
        new byte[StillFrames.MaxFrameBytes + 1],
    };

    [Theory]
    [MemberData(nameof(NotStills))]
    public void Bytes_that_are_not_a_bounded_image_decode_to_nothing(byte[] bytes) => Assert.Null(StillFrames.Decode(bytes));

    [Fact]
    public void A_mirrored_frame_swaps_left_and_right()
    {
        using var frame = new TestCard(16, 16, 1).Capture(0.0)!;
        var plain = StillFrames.Of(frame).Pixels;
        // A fresh card is used because the first has already given its frame for time 0.
        using var again = new TestCard(16, 16, 1).Capture(0.0)!;
        var mirrored = StillFrames.Of(again, mirrored: true).Pixels;
        // In a row of 16 pixels, pixel 0 must end up as pixel 15, at byte offset 60, and the other
        // way round.
        Assert.Equal(plain.AsSpan(0, 4).ToArray(), mirrored.AsSpan((15 * 4), 4).ToArray());
        Assert.Equal(plain.AsSpan(15 * 4, 4).ToArray(), mirrored.AsSpan(0, 4).ToArray());
    }
}
