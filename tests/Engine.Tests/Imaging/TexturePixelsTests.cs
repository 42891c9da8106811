/*
 * Checks pixel access on Texture: the colour methods count rows from the bottom, while GetPixel
 * and the raw bytes count from the top. It also covers the states a texture passes through, namely
 * recreated, unreadable and destroyed, and what each one permits. Rows supplies a picture with a
 * different colour per row, so a flipped row order shows at once. The last test renders text and
 * measures where its ink lands.
 */
using Engine.Imaging;

namespace Engine.Tests.Imaging;

public class TexturePixelsTests
{
    // Three rows, top first: red, green, blue; two pixels a row.
    private static Texture Rows() => new(2, 3, [255, 0, 0, 255, 255, 0, 0, 255, 0, 255, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255]);

    [Fact]
    public void Colour_rows_count_from_the_bottom_while_the_byte_view_keeps_the_top_first()
    {
        var texture = Rows();

        // Bottom row 0 is the last row in the bytes, which is blue; row 2 of the same count is the
        // top one, red.
        Assert.Equal([new Color(0, 0, 1), new Color(0, 0, 1)], texture.GetPixels(0, 0, 2, 1));
        Assert.Equal(new Color(1, 0, 0), texture.GetPixelColor(1, 2));
        Assert.Equal(new Color(0, 0, 1), texture.GetPixels()[0]);

        // A block whose top edge is at y = 0 and whose height is 2 starts at row 3 − 0 − 2 = 1.
        texture.SetPixels(0, 1, 1, 2, [new Color(1, 1, 1, 0.5f), new Color(0, 0, 0)]);
        // The block covers rows 1 and 2 from the bottom, which are byte rows 1 and 0. Its first
        // colour fills the lower of them, so half-transparent white lands in byte row 1 and black
        // in byte row 0, while byte row 2 stays blue.
        Assert.Equal((0, 0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal((255, 255, 255, 128), texture.GetPixel(0, 1));
        Assert.Equal((0, 0, 255, 255), texture.GetPixel(0, 2));
        // Columns 1 and 2 are asked for, but the picture is only two wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixels(1, 1, 2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(0, 3, Color.White));
    }

    [Fact]
    public void Recreating_gives_a_cleared_picture_of_the_new_size_and_an_opaque_format_keeps_alpha_full()
    {
        var texture = Rows();
        texture.MakeNoLongerReadable();

        // Recreating also makes the texture readable again, which the reads below depend on.
        texture.Reinitialize(4, 1, TextureFormat.Rgba32);
        Assert.Equal((4, 1, true), (texture.Width, texture.Height, texture.IsReadable));
        Assert.All(texture.GetPixels(), c => Assert.Equal(Color.Clear, c));

        texture.Reinitialize(1, 2, TextureFormat.Rgb24);
        // The alpha of 0.2 is dropped because the format has no alpha channel. The untouched pixel
        // reads as opaque black for the same reason, not as transparent.
        texture.SetPixel(0, 0, new Color(1, 0, 0, 0.2f));
        Assert.Equal([new Color(1, 0, 0), new Color(0, 0, 0)], texture.GetPixels());
    }

    [Fact]
    public void An_unreadable_texture_refuses_reads_and_encoding_but_still_draws()
    {
        var texture = Rows();
        texture.MakeNoLongerReadable();

        Assert.Throws<UnreadableTextureException>(() => texture.Rgba);
        Assert.Throws<UnreadableTextureException>(() => texture.EncodeToJpeg(100));
        Assert.Throws<UnreadableTextureException>(() => texture.EncodeToPng());
        Assert.Throws<UnreadableTextureException>(() => texture.GetPixels());
        using var target = new RenderTarget(2, 3);
        // Same size, point sampling and opaque pixels copy the picture one to one, so the target
        // can be compared byte for byte with a fresh copy.
        target.Draw(texture, FilterMode.Point);
        Assert.Equal(Rows().Rgba, target.ReadPixels().Rgba);
    }

    [Fact]
    public void Png_keeps_every_channel_and_loading_an_image_replaces_the_picture_only_when_it_is_one()
    {
        var texture = Rows();
        // A pixel that is not opaque shows that the colour channels survive the round trip without
        // being scaled by alpha.
        texture.SetPixel(1, 1, new Color(0.2f, 0.4f, 0.6f, 0.8f));
        var png = texture.EncodeToPng();
        Assert.Equal(texture.Rgba, Texture.Decode(png).Rgba);

        var other = new Texture(1, 1, [9, 9, 9, 9]);
        // A failed load reports false instead of throwing, and leaves size and bytes as they were.
        Assert.False(other.LoadImage("not an image"u8));
        Assert.Equal([9, 9, 9, 9], other.Rgba);
        Assert.True(other.LoadImage(png));
        Assert.Equal((2, 3), (other.Width, other.Height));
        Assert.Equal(texture.Rgba, other.Rgba);
    }

    [Fact]
    public void A_destroyed_texture_refuses_every_use()
    {
        var texture = Rows();
        texture.Destroy();
        // Destroying a second time must have no effect rather than throw.
        texture.Destroy();

        Assert.True(texture.IsDestroyed);
        Assert.Throws<ObjectDisposedException>(() => texture.Rgba);
        Assert.Throws<ObjectDisposedException>(() => texture.GetPixels());
        Assert.Throws<ObjectDisposedException>(() => texture.EncodeToPng());
    }

    [Fact]
    public void Text_is_drawn_centred_into_a_transparent_target_in_the_chinese_font()
    {
        // Fails here when no font is found, rather than later with a puzzling lack of ink.
        Assert.NotNull(FontFiles.Find());
        using var target = new RenderTarget(200, 60);
        target.Clear(Color.Clear);

        target.DrawTextCentred("分享", 32, Color.White);
        var picture = target.ReadPixels();

        var inked = new List<(int X, int Y)>();
        for (var y = 0; y < 60; y++)
        {
            for (var x = 0; x < 200; x++)
            {
                var (r, g, b, a) = picture.GetPixel(x, y);
                // Only nearly opaque pixels count as ink, so the soft edges of the glyphs affect
                // neither the colour check nor the bounds.
                if (a > 200)
                {
                    Assert.True(r > 200 && g > 200 && b > 200, $"({x}, {y}) is not white");
                    inked.Add((x, y));
                }
            }
        }

        Assert.NotEmpty(inked);
        var (left, right) = (inked.Min(p => p.X), inked.Max(p => p.X));
        var (top, bottom) = (inked.Min(p => p.Y), inked.Max(p => p.Y));
        // The middle of a 200 x 60 target is (100, 30). The four pixels of play allow for glyphs
        // whose ink does not fill their box evenly.
        Assert.InRange((left + right) / 2.0, 96, 104);
        Assert.InRange((top + bottom) / 2.0, 26, 34);
        Assert.InRange(right - left, 50, 70); // two full-width glyphs of 32 pixels
        Assert.Equal((0, 0, 0, 0), picture.GetPixel(0, 0));
    }
}
