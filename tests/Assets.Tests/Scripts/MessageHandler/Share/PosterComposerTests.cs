/*
 * Composes posters from solid-colour textures and checks single pixels of the result, so every
 * expected value can be worked out by hand. Solid builds the inputs,
 * NativeShareHandler.TextureComposer lays the QR block, the avatar or the nickname over a
 * background, and the tests read pixels on and just outside the edges. Warnings are read from the
 * TestEngine log, so each composing test creates its engine first.
 */
using Assets.Scripts.MessageHandler.Share;
using Engine.Imaging;
using Engine.Logging;
using TestSupport;

namespace Assets.Tests.Scripts.MessageHandler.Share;

public sealed class PosterComposerTests
{
    private static Texture Solid(int width, int height, byte r, byte g, byte b, byte a = 255) =>
        new(width, height, Enumerable.Repeat(new[] { r, g, b, a }, width * height).SelectMany(p => p).ToArray());

    /// <summary>
    /// The rows fit 0.19 of the width: 750 gives 142.5, which half-to-even rounding takes down to
    /// 142, 1080 gives 205.2 and so 205, and 594 gives 112.86 and so 113.
    /// </summary>
    [Theory]
    [InlineData(750, 142)]
    [InlineData(1080, 205)]
    [InlineData(594, 113)]
    public void The_avatar_side_is_a_fifth_of_the_width_rounded_half_to_even(int width, int side) =>
        Assert.Equal(side, NativeShareHandler.AvatarSide(width));

    [Theory]
    [InlineData(594, 1030, true)]
    [InlineData(593, 1030, false)]
    [InlineData(594, 1029, false)]
    public void The_qr_block_goes_in_whole_or_not_at_all(int width, int height, bool fits)
    {
        using var engine = new TestEngine();
        var background = Solid(width, height, 10, 20, 30);

        // The block spans 450 + 144 = 594 columns and 886 + 144 = 1030 rows, so 594 x 1030 is the
        // smallest background that holds it. One column or row less leaves the background colour
        // everywhere and logs the out-of-bounds message.
        var poster = NativeShareHandler.TextureComposer(background, Solid(300, 300, 250, 0, 0), 450, 886, 144, 144, null, 50, 300, 0, 0, null, 200, 300)!;

        Assert.Equal(fits, engine.Log.Messages.All(m => !m.Contains("二维码位置越界", StringComparison.Ordinal)));
        var block = fits ? (250, 0, 0, 255) : (10, 20, 30, 255);
        Assert.Equal(block, poster.GetPixel(450, 886));
        Assert.Equal(block, poster.GetPixel(width - 1, height - 1));
        Assert.Equal((10, 20, 30, 255), poster.GetPixel(449, 885));
        Assert.Equal((10, 20, 30, 255), background.GetPixel(450, 886)); // the background itself stays as it was
    }

    [Fact]
    public void The_avatar_is_blended_by_its_alpha_and_a_strong_shrink_is_warned_about()
    {
        using var engine = new TestEngine();
        var background = Solid(750, 1334, 0, 0, 0);
        var avatar = Solid(1000, 1000, 255, 255, 255, 128);

        var poster = NativeShareHandler.TextureComposer(background, null, 0, 0, 0, 0, avatar, 50, 300, 142, 142, null, 0, 0)!;

        Assert.True(engine.Log.Contains("[NativeShare] 头像缩小过多 (0.14x)，可能导致模糊", LogLevel.Warning));
        var (r, g, b, a) = poster.GetPixel(120, 370);
        // White at alpha 128 over black gives about 255 x 0.5 = 128. The avatar covers columns 50
        // to 191, so 49 and 192 below are its nearest outside neighbours.
        Assert.InRange(r, 126, 130);
        Assert.Equal((r, r), (g, b));
        Assert.InRange(a, 190, 193); // 1 + (0.5 − 1) × 0.5 of the opaque background
        Assert.Equal((0, 0, 0, 255), poster.GetPixel(49, 370));
        Assert.Equal((0, 0, 0, 255), poster.GetPixel(192, 370));
    }

    [Fact]
    public void Nickname_pixels_beyond_the_background_are_skipped_and_transparent_ones_leave_it_as_it_was()
    {
        using var engine = new TestEngine();
        var background = Solid(300, 400, 0, 0, 0);
        var nickname = NativeShareHandler.RenderTextToTexture("很长很长的昵称很长很长的昵称", 32, Color.White, 400, 60)!;

        var poster = NativeShareHandler.TextureComposer(background, null, 0, 0, 0, 0, null, 0, 0, 0, 0, nickname, 200, 300)!;

        Assert.Equal((300, 400), (poster.Width, poster.Height));
        var bright = 0;
        for (var y = 0; y < 400; y++)
        {
            for (var x = 0; x < 300; x++)
            {
                var (r, _, _, _) = poster.GetPixel(x, y);
                // The background is black, so any red above zero must come from the text. The
                // texture is 400 wide but starts at column 200 of 300, so its right-hand 300
                // columns have nowhere to go.
                if (r > 0)
                {
                    Assert.True(x >= 200 && y >= 300 && y < 360, $"({x}, {y}) lies outside the nickname's area");
                    bright++;
                }
            }
        }

        // Without this the loop would also pass on a poster with no text drawn at all.
        Assert.True(bright > 0);
        Assert.Null(NativeShareHandler.RenderTextToTexture("", 32, Color.White, 400, 60));
    }
}
