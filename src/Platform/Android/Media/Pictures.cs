using Engine.Imaging;
using SkiaSharp;

namespace Platform.Android.Media;

/// <summary>
/// The pictures the camera and gallery stand-ins make and show: the generated test card and sample
/// photos, pictures fitted into a size, and the PNG files the window shows them from.
/// </summary>
internal static class Pictures
{
    private static readonly SKColor[] Bars =
    [
        new(235, 235, 235), new(235, 235, 16), new(16, 235, 235), new(16, 235, 16),
        new(235, 16, 235), new(235, 16, 16), new(16, 16, 235),
    ];

    /// <summary>
    /// A test card of <paramref name="width"/> × <paramref name="height"/>: colour bars, a grey ramp,
    /// circles, a caption, and a little sensor noise so that it encodes as a camera photo would.
    /// </summary>
    public static Texture TestCard(int width, int height, string caption, int seed)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            var barWidth = width / (float)Bars.Length;
            for (var i = 0; i < Bars.Length; i++)
            {
                using var paint = new SKPaint { Color = Bars[i] };
                canvas.DrawRect(i * barWidth, 0, barWidth + 1, height * 0.62f, paint);
            }

            using (var ramp = new SKPaint())
            {
                ramp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, 0), [SKColors.Black, SKColors.White], SKShaderTileMode.Clamp);
                canvas.DrawRect(0, height * 0.62f, width, height * 0.14f, ramp);
            }

            using (var dark = new SKPaint { Color = new SKColor(24, 28, 36) })
            {
                canvas.DrawRect(0, height * 0.76f, width, height * 0.24f, dark);
            }

            using (var ring = new SKPaint { Color = SKColors.White, IsStroke = true, StrokeWidth = Math.Max(2, width / 200f), IsAntialias = true })
            {
                canvas.DrawCircle(width / 2f, height * 0.38f, Math.Min(width, height) * 0.3f, ring);
                canvas.DrawCircle(width / 2f, height * 0.38f, Math.Min(width, height) * 0.15f, ring);
            }

            using var font = new SKFont(SKTypeface.Default, height * 0.06f);
            using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawText(caption, width / 2f, height * 0.9f, SKTextAlign.Center, font, text);
        }

        var rgba = bitmap.Bytes;
        AddNoise(rgba, seed);
        return new Texture(width, height, rgba);
    }

    /// <summary>A sample photo: a sky, a sun and hills in the colours of <paramref name="seed"/>, with noise.</summary>
    public static Texture Sample(int width, int height, int seed)
    {
        var random = new Random(seed);
        SKColor Hue() => SKColor.FromHsv(random.Next(360), 40 + random.Next(40), 60 + random.Next(40));
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            using (var sky = new SKPaint())
            {
                sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [Hue(), Hue()], SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, width, height, sky);
            }

            using (var sun = new SKPaint { Color = new SKColor(255, 226, 140), IsAntialias = true })
            {
                canvas.DrawCircle(width * (0.2f + (0.6f * (float)random.NextDouble())), height * 0.3f, Math.Min(width, height) * 0.12f, sun);
            }

            for (var hill = 0; hill < 3; hill++)
            {
                using var paint = new SKPaint { Color = Hue(), IsAntialias = true };
                canvas.DrawOval(width * (0.2f + (0.3f * hill)), height * (0.85f + (0.05f * hill)), width * 0.5f, height * 0.3f, paint);
            }
        }

        var rgba = bitmap.Bytes;
        AddNoise(rgba, seed);
        return new Texture(width, height, rgba);
    }

    /// <summary>The picture scaled down so that its longest side is at most <paramref name="maxSize"/> (no limit at 0 or below).</summary>
    public static Texture FitInto(Texture picture, int maxSize)
    {
        var longest = Math.Max(picture.Width, picture.Height);
        if (maxSize <= 0 || longest <= maxSize)
        {
            return picture;
        }

        var scale = maxSize / (double)longest;
        using var target = new RenderTarget(Math.Max(1, (int)Math.Round(picture.Width * scale)), Math.Max(1, (int)Math.Round(picture.Height * scale)));
        target.Draw(picture, FilterMode.Trilinear);
        return target.ReadPixels();
    }

    /// <summary>Writes the picture as a PNG, the form the window loads its images from.</summary>
    public static void WritePng(Texture picture, string path)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(picture.Rgba, 0, bitmap.GetPixels(), picture.Rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>Whether the file's content is a picture, whatever its name.</summary>
    public static bool IsPicture(string path)
    {
        try
        {
            return ImageFileProperties.Read(path) is { Width: > 0, Height: > 0 };
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Sensor noise of a few levels on the colour channels.
    private static void AddNoise(byte[] rgba, int seed)
    {
        var noise = new byte[rgba.Length];
        new Random(seed).NextBytes(noise);
        for (var i = 0; i < rgba.Length; i++)
        {
            if ((i & 3) != 3)
            {
                rgba[i] = (byte)Math.Clamp(rgba[i] + ((noise[i] & 15) - 8), 0, 255);
            }
        }
    }
}
