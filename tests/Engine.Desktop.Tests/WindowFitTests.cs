namespace Engine.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(720, 1280, 576, 1024, 0.8f)] // a phone screen taller than the display
    [InlineData(360, 640, 360, 640, 1f)] // fits: never scaled up
    [InlineData(2560, 1440, 1280, 720, 0.5f)] // landscape, limited by width
    [InlineData(1080, 2400, 461, 1024, 0.42666f)] // a long screen keeps its aspect
    public void Fits_the_display_keeping_the_aspect(int screenWidth, int screenHeight, int width, int height, float scale)
    {
        var fit = WindowFit.Inside(screenWidth, screenHeight, 1280, 1024);

        Assert.Equal(width, fit.Width);
        Assert.Equal(height, fit.Height);
        Assert.Equal(scale, fit.Scale, 0.0001f);
    }

    [Theory]
    [InlineData(0, 1280, 1280, 1024)]
    [InlineData(720, -1, 1280, 1024)]
    [InlineData(720, 1280, 0, 1024)]
    public void Refuses_an_empty_size(int screenWidth, int screenHeight, int maxWidth, int maxHeight)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WindowFit.Inside(screenWidth, screenHeight, maxWidth, maxHeight));
    }
}
