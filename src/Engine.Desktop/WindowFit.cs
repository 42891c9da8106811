namespace Engine.Desktop;

/// <summary>
/// The window's size for a phone screen: the screen's own size when it fits the desktop, else
/// scaled down to fit, keeping the screen's aspect. Drawing happens in screen pixels, scaled by <see cref="Scale"/>.
/// </summary>
internal readonly record struct WindowFit(int Width, int Height, float Scale)
{
    public static WindowFit Inside(int screenWidth, int screenHeight, int maxWidth, int maxHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(screenWidth), $"The screen must have a size; got {screenWidth}x{screenHeight}.");
        }

        if (maxWidth <= 0 || maxHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxWidth), $"The desktop must have a size; got {maxWidth}x{maxHeight}.");
        }

        var scale = Math.Min(1.0, Math.Min((double)maxWidth / screenWidth, (double)maxHeight / screenHeight));
        var width = Math.Clamp((int)Math.Round(screenWidth * scale), 1, maxWidth);
        var height = Math.Clamp((int)Math.Round(screenHeight * scale), 1, maxHeight);
        return new WindowFit(width, height, (float)scale);
    }
}
