/*
 * Pins the sizing rules that gallery photo compression uses to choose its attempts.
 * EstimateCompressionParams turns a photo's size and the request's quality and scale limits into
 * one scale and quality, BuildLadder spreads that estimate into an ordered list of attempts, and
 * StepSize converts an attempt into pixels. The tests call these static methods directly, so they
 * need no engine, files or cloud.
 */
using Assets.Scripts.MessageHandler.Gallery;
using Assets.Scripts.MessageHandler.Photos;
using Engine.Imaging;
using static Assets.Scripts.MessageHandler.Gallery.NativeGalleryPhotoHandler;

namespace Assets.Tests.Scripts.MessageHandler.Gallery;

public class GalleryLadderTests
{
    /// <summary>
    /// Four bytes per pixel, all zero. The largest row below, 16000 x 12000, needs 768,000,000
    /// bytes, which still fits an int length.
    /// </summary>
    private static Texture Blank(int width, int height) => new(width, height, new byte[width * height * 4]);

    /// <summary>
    /// Doubling both sides from 8000 x 6000 to 16000 x 12000 halves the predicted scale from 0.5177
    /// to 0.2588, so both photos end near 4141 pixels wide.
    /// </summary>
    [Theory]
    [InlineData(2000, 1500, 60, 90, 0.3f, 1.0f, 88)]  // the high rate fits: full size
    [InlineData(2000, 1500, 60, 85, 0.3f, 1.0f, 85)]  // ... at 88 clamped into the range
    [InlineData(4000, 3000, 60, 90, 0.3f, 1.0f, 78)]  // the medium rate fits
    [InlineData(4000, 3000, 80, 90, 0.3f, 1.0f, 80)]
    [InlineData(8000, 6000, 60, 90, 0.3f, 0.5177f, 75)]
    [InlineData(8000, 6000, 60, 90, 0.6f, 0.6f, 75)]  // the smallest scale holds
    [InlineData(16000, 12000, 60, 90, 0.1f, 0.2588f, 70)]
    public void The_estimate_picks_full_size_when_the_expected_jpeg_fits_and_a_predicted_scale_otherwise(
        int width, int height, int minQuality, int maxQuality, float minScaleRatio, float scale, int quality)
    {
        var method = new NativeGalleryPhotoMethod { minQuality = minQuality, maxQuality = maxQuality, minScaleRatio = minScaleRatio };

        var estimate = EstimateCompressionParams(Blank(width, height), method);

        Assert.Equal(scale, estimate.Scale, 0.0001f);
        Assert.Equal(quality, estimate.Quality);
    }

    [Fact]
    public void The_ladder_of_a_2000_by_1500_photo_goes_from_full_size_down_to_half()
    {
        var method = new NativeGalleryPhotoMethod();
        var (s, q) = EstimateCompressionParams(Blank(2000, 1500), method);

        // Steps are compared as pixel sizes, which avoids float comparison: 1900 x 1425 is a scale
        // of 0.95, and 1000 x 750 is 0.5.
        var tries = BuildLadder(s, q, method).Select(step => StepSize(2000, 1500, step)).ToList();

        CandidateTry[] expected =
        [
            new(2000, 1500, 90), new(2000, 1500, 88), new(2000, 1500, 88), new(2000, 1500, 83), new(1900, 1425, 88),
            new(1800, 1350, 83), new(1700, 1275, 80), new(1500, 1125, 70), new(1000, 750, 65),
        ];
        Assert.Equal(expected, tries);
    }

    [Fact]
    public void The_upward_steps_of_a_large_photo_enlarge_the_estimate_and_can_be_switched_off()
    {
        var method = new NativeGalleryPhotoMethod();
        var (s, q) = EstimateCompressionParams(Blank(8000, 6000), method);

        var ladder = BuildLadder(s, q, method);
        var without = BuildLadder(s, q, new NativeGalleryPhotoMethod { enableUpwardTry = false });

        // The first upward step is about 1.1 times the estimated scale of 0.5177, giving 4555 of
        // 8000 pixels, with quality 80 where the estimate has 75.
        Assert.Equal(new CandidateTry(4555, 3417, 80), StepSize(8000, 6000, ladder[0]));
        Assert.Equal(9, ladder.Count);
        // The upward steps are exactly the first two; switching them off leaves the other seven
        // unchanged and in order.
        Assert.Equal(ladder.Skip(2), without);
    }

    [Theory]
    [InlineData(300, 240, 0.5f, 200, 200)]
    [InlineData(1000, 300, 0.5f, 500, 200)]
    [InlineData(401, 401, 0.5f, 200, 200)]  // 200.5 rounds to 200, then stays 200
    [InlineData(405, 405, 0.5f, 202, 202)]
    public void No_side_of_a_step_is_smaller_than_200_pixels(int width, int height, float scale, int w, int h)
    {
        // Each side is raised to 200 separately, so proportions can change: 300 x 240 at 0.5 would
        // be 150 x 120 and becomes 200 x 200.
        Assert.Equal(new CandidateTry(w, h, 70), StepSize(width, height, (scale, 70)));
    }
}
