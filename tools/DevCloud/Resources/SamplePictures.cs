using SkiaSharp;
using ZXing;
using ZXing.QrCode;

namespace DevCloud.Resources;

/// <summary>Pictures the local services make for the share poster: a QR code of a text and a round avatar.</summary>
public static class SamplePictures
{
    /// <summary>The text the sample QR picture encodes.</summary>
    public const string SampleQrText = "https://devcloud.local/invite?code=SHARE-0001";

    /// <summary>
    /// A black-on-white QR code of <paramref name="text"/> as a PNG of <paramref name="side"/> pixels.
    /// The text is encoded as UTF-8 and says so, so that a reader gets any script back.
    /// </summary>
    public static byte[] QrCode(string text, int side = 300)
    {
        var hints = new Dictionary<EncodeHintType, object> { [EncodeHintType.CHARACTER_SET] = "UTF-8" };
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, side, side, hints);
        using var bitmap = new SKBitmap(matrix.Width, matrix.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (var y = 0; y < matrix.Height; y++)
        {
            for (var x = 0; x < matrix.Width; x++)
            {
                bitmap.SetPixel(x, y, matrix[x, y] ? SKColors.Black : SKColors.White);
            }
        }

        return Png(bitmap);
    }

    /// <summary>A round avatar on a transparent square, as a PNG.</summary>
    public static byte[] Avatar(int side = 256)
    {
        using var bitmap = new SKBitmap(side, side, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var face = new SKPaint { Color = new SKColor(66, 133, 244), IsAntialias = true };
            canvas.DrawCircle(side / 2f, side / 2f, side / 2f, face);
            using var eyes = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawCircle(side * 0.36f, side * 0.4f, side * 0.07f, eyes);
            canvas.DrawCircle(side * 0.64f, side * 0.4f, side * 0.07f, eyes);
            using var smile = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = side * 0.05f };
            canvas.DrawArc(new SKRect(side * 0.3f, side * 0.45f, side * 0.7f, side * 0.75f), 20, 140, false, smile);
        }

        return Png(bitmap);
    }

    private static byte[] Png(SKBitmap bitmap)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
