/*
 * Checks drawing into a RenderTarget and reading the result back: scaling, blending, alpha, JPEG
 * encoding, the static active target, and refusal after release. Most tests draw a small texture
 * with known bytes and compare single pixels of ReadPixels, with a small tolerance where filtering
 * or blending rounds.
 */
using Engine.Imaging;
using TestSupport;

namespace Engine.Tests.Imaging;

public class RenderTargetTests
{
    /// <summary>Two pixels side by side: opaque red, then opaque blue.</summary>
    private static Texture RedBlue() => new(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);

    /// <summary>
    /// Target pixel x samples the source at (x + 0.5) * 2 / 4, while the source centres lie at 0.5
    /// and 1.5. Pixel 1 samples at 0.75, a quarter of the way to blue, so red is 255 * 0.75 = 191;
    /// pixel 2 gives 64. The outer pixels lie beyond the centres and keep the end colours.
    /// </summary>
    [Theory]
    [InlineData(FilterMode.Point, 255, 255, 0, 0)]
    [InlineData(FilterMode.Bilinear, 255, 191, 64, 0)]
    public void A_texture_drawn_stretched_keeps_its_ends_and_blends_only_when_filtered(FilterMode filter, int r0, int r1, int r2, int r3)
    {
        using var target = new RenderTarget(4, 1);

        target.Draw(RedBlue(), filter);
        var read = target.ReadPixels();

        Assert.Equal((4, 1), (read.Width, read.Height));
        int[] expectedRed = [r0, r1, r2, r3];
        for (var x = 0; x < 4; x++)
        {
            var (r, g, b, a) = read.GetPixel(x, 0);
            Assert.InRange(r, expectedRed[x] - 2, expectedRed[x] + 2);
            // Red and blue are the only colours mixed, so their sum stays at 255 within the
            // tolerance.
            Assert.Equal(255 - r, b, 2.0);
            Assert.Equal((0, 255), ((int)g, (int)a));
        }
    }

    [Fact]
    public void Read_back_pixels_are_straight_alpha_and_a_draw_blends_over_the_clear_colour()
    {
        using var target = new RenderTarget(2, 2);
        target.Clear(new Color(0f, 1f, 0f, 0.5f));
        var (r, g, b, a) = target.ReadPixels().GetPixel(1, 1);
        Assert.Equal((0, 255, 0, 128), ((int)r, (int)g, (int)b, (int)a)); // premultiplied would read green 128

        target.Clear(Color.Clear);
        // The single texel is stretched over the whole 2 x 2 target, so the pixel at (0, 1) is
        // covered too. Over a fully transparent ground the blend must give the source colour and
        // alpha back.
        target.Draw(new Texture(1, 1, [200, 100, 50, 128]));
        var pixel = target.ReadPixels().GetPixel(0, 1);
        Assert.InRange(pixel.R, 198, 202);
        Assert.InRange(pixel.G, 98, 102);
        Assert.InRange(pixel.A, 127, 129);
    }

    [Fact]
    public void Releasing_the_active_target_leaves_none_active_and_a_released_target_refuses_use()
    {
        using var engine = new TestEngine();
        var before = new RenderTarget(1, 1);
        var target = new RenderTarget(3, 2);

        RenderTarget.Active = before;
        RenderTarget.Active = target;
        target.Dispose();
        // Releasing the active target clears the setting; it does not go back to the target that
        // was active before.
        Assert.Null(RenderTarget.Active);
        RenderTarget.Active = before;
        before.Dispose();
        Assert.Null(RenderTarget.Active);

        Assert.True(target.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => target.ReadPixels());
        Assert.Throws<ObjectDisposedException>(() => target.Draw(RedBlue()));
        // Assigning a released target is refused at the setter, so it cannot become active.
        Assert.Throws<ObjectDisposedException>(() => RenderTarget.Active = target);
    }

    [Fact]
    public void A_target_encodes_as_the_jpeg_of_its_read_back_pixels_would_and_refuses_once_released()
    {
        var photo = TestPictures.Photo(64, 48, noise: 10);
        var target = new RenderTarget(32, 24);
        target.Draw(photo, FilterMode.Bilinear);

        var encoded = target.EncodeToJpeg(80);

        Assert.Equal(target.ReadPixels().EncodeToJpeg(80), encoded); // an opaque picture: the same bytes
        Assert.Equal((32, 24), (Texture.Decode(encoded).Width, Texture.Decode(encoded).Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => target.EncodeToJpeg(0));
        target.Dispose();
        Assert.Throws<ObjectDisposedException>(() => target.EncodeToJpeg(80));
    }

    /// <summary>
    /// The cases are an empty side, a negative side, and one pixel past the largest side allowed.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, -1)]
    [InlineData(RenderTarget.MaxSide + 1, 1)]
    public void Sides_outside_the_range_are_refused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTarget(width, height));
    }
}
