using System.Globalization;
using SkiaSharp;

namespace VideoStills;

/// <summary>
/// The camera of a machine without one: a test card of the configured size (colour bars, a bar
/// that moves with each frame, the frame's number and a label) at the configured rate.
/// </summary>
public sealed class TestCard(int width, int height, int frameRate)
{
    private static readonly SKColor[] Bars =
        [SKColors.White, SKColors.Yellow, SKColors.Cyan, SKColors.Lime, SKColors.Magenta, SKColors.Red, SKColors.Blue];

    private double _next = double.NegativeInfinity;
    private int _count;

    public int Width { get; } = Math.Clamp(width > 0 ? width : 360, 16, 1920);

    public int Height { get; } = Math.Clamp(height > 0 ? height : 640, 16, 1920);

    public int FrameRate { get; } = Math.Clamp(frameRate > 0 ? frameRate : 15, 1, 60);

    /// <summary>The text drawn before the frame's number (a camera's side, a peer's name).</summary>
    public string Label { get; set; } = string.Empty;

    /// <summary>The frame due at <paramref name="now"/> (real seconds), or null before its time.</summary>
    public SKBitmap? Capture(double now)
    {
        if (now < _next)
        {
            return null;
        }

        // A late pump captures one frame, not every frame it missed, and the next is a full period away.
        var period = 1.0 / FrameRate;
        _next = now >= _next + period ? now + period : _next + period;
        return Draw(_count++);
    }

    private SKBitmap Draw(int number)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint();
        var barWidth = (float)Width / Bars.Length;
        for (var i = 0; i < Bars.Length; i++)
        {
            paint.Color = Bars[i];
            canvas.DrawRect(i * barWidth, 0, barWidth + 1, Height * 0.7f, paint);
        }

        paint.Color = SKColors.Black;
        canvas.DrawRect(0, Height * 0.7f, Width, Height * 0.3f, paint);
        paint.Color = SKColors.White;
        var x = number * 8 % Width;
        canvas.DrawRect(x, Height * 0.72f, 12, Height * 0.06f, paint);
        using var font = new SKFont { Size = Height / 16f };
        var label = string.Create(CultureInfo.InvariantCulture, $"{Label} {number}");
        canvas.DrawText(label, 12, Height * 0.92f, font, paint);
        return bitmap;
    }
}
