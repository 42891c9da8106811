using Assets.Scripts.MessageHandler.Share;
using BenchmarkDotNet.Attributes;
using DevCloud.Resources;
using Engine.Imaging;
using Engine.Storage;
using SkiaSharp;

namespace PosterComposition;

[MemoryDiagnoser]
public class Poster
{
    private byte[] _qrPng = [];
    private byte[] _avatarPng = [];
    private Texture _background = null!;
    private SKBitmap _skBackground = null!;
    private SKBitmap _skQr = null!;
    private SKBitmap _skAvatar = null!;

    [GlobalSetup]
    public void Setup()
    {
        _qrPng = SamplePictures.QrCode(SamplePictures.SampleQrText);
        _avatarPng = SamplePictures.Avatar();
        _background = AppResources.LoadTexture(NativeShareHandler.Background);
        _skBackground = SKBitmap.Decode(AppResources.LoadBytes(NativeShareHandler.Background));
        _skQr = SKBitmap.Decode(_qrPng);
        _skAvatar = SKBitmap.Decode(_avatarPng);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // These bitmaps own native pixel memory and serve every iteration, so they are released
        // only after the last one.
        _skBackground.Dispose();
        _skQr.Dispose();
        _skAvatar.Dispose();
    }

    [Benchmark(Baseline = true, Description = "SkiaSharp draw and JPEG")]
    public int SkiaDrawAndEncode()
    {
        using var surface = SKSurface.Create(new SKImageInfo(_skBackground.Width, _skBackground.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        using var background = SKImage.FromBitmap(_skBackground);
        using var qr = SKImage.FromBitmap(_skQr);
        using var avatar = SKImage.FromBitmap(_skAvatar);
        canvas.DrawImage(background, new SKRect(0, 0, _skBackground.Width, _skBackground.Height), sampling);
        canvas.DrawImage(qr, SKRect.Create(450, 886, 144, 144), sampling);
        var side = NativeShareHandler.AvatarSide(_skBackground.Width);
        canvas.DrawImage(avatar, SKRect.Create(50, 300, side, side), sampling);
        using var font = new SKFont(SKTypeface.Default, 32);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // Centre alignment makes x the middle of the text: 400 matches the composer's 400-wide
        // nickname placed at 200 (200 + 400 / 2). The y of 330 is the baseline, not the top.
        canvas.DrawText("小明同学", 400, 330, SKTextAlign.Center, font, paint);
        using var image = surface.Snapshot();
        using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 100);
        // Returning the length keeps the work from being optimised away, and the span reads it
        // without copying the JPEG to a managed array.
        return jpeg.AsSpan().Length;
    }

    [Benchmark(Description = "poster composer and JPEG")]
    public int ComposeAndEncode()
    {
        // The composer resizes its pictures in place, as each share does with its own downloads.
        var qr = Texture.Decode(_qrPng);
        var avatar = Texture.Decode(_avatarPng);
        var nickname = NativeShareHandler.RenderTextToTexture("小明同学", 32, Engine.Imaging.Color.White, 400, 60);
        var side = NativeShareHandler.AvatarSide(_background.Width);
        var poster = NativeShareHandler.TextureComposer(_background, qr, 450, 886, 144, 144, avatar, 50, 300, side, side, nickname, 200, 300)!;
        return poster.EncodeToJpeg(100).Length;
    }
}
