using SkiaSharp;

namespace Engine.Imaging;

/// <summary>
/// An off-screen image that textures are drawn onto and whose pixels are read back into a new
/// texture: the way to resize, copy or compose images. It holds its own pixel store until
/// <see cref="Dispose"/> releases it; a released target refuses every use.
/// <para>
/// <see cref="Active"/> is the target that drawing code without a target of its own goes to (none
/// means the screen). Code that makes one active for a while restores the one before when it is
/// done, also when it fails; releasing the active target leaves none active.
/// </para>
/// </summary>
public sealed class RenderTarget : IDisposable
{
    private SKSurface? _surface;

    /// <summary>A target of <paramref name="width"/> × <paramref name="height"/> pixels, transparent black.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is below 1 or above <see cref="MaxSide"/>.</exception>
    /// <exception cref="InvalidOperationException">The pixel store could not be made (out of memory).</exception>
    public RenderTarget(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxSide);
        Width = width;
        Height = height;
        _surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"A {width}x{height} render target could not be made.");
        _surface.Canvas.Clear(SKColors.Transparent);
    }

    /// <summary>The longest side a target may have.</summary>
    public const int MaxSide = 16384;

    /// <summary>The active target, or null for none (the screen).</summary>
    public static RenderTarget? Active
    {
        get => EngineState.Current.Rendering.Active;
        set
        {
            ObjectDisposedException.ThrowIf(value is { IsReleased: true }, value!);
            EngineState.Current.Rendering.Active = value;
        }
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsReleased => _surface is null;

    /// <summary>Fills the whole target with one colour, replacing what was there.</summary>
    public void Clear(Color color) =>
        Canvas.Clear(new SKColor(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A)));

    /// <summary>
    /// Draws <paramref name="source"/> stretched over the whole target, blended over what is there by
    /// the source's alpha.
    /// </summary>
    public void Draw(Texture source, FilterMode filter = FilterMode.Bilinear)
    {
        ArgumentNullException.ThrowIfNull(source);
        var canvas = Canvas;
        using var pixels = new PinnedPixels(source);
        using var image = SKImage.FromPixels(pixels.Pixmap)
            ?? throw new InvalidOperationException("The texture could not be read for drawing.");
        using var paint = new SKPaint { BlendMode = SKBlendMode.SrcOver };
        canvas.DrawImage(image, new SKRect(0, 0, Width, Height), Sampling(filter), paint);
    }

    /// <summary>
    /// Draws one line of text centred on the target, in the engine's font with Chinese glyphs at
    /// <paramref name="size"/> pixels, neither wrapped nor cut by a layout: what reaches beyond the
    /// target's edges is lost.
    /// </summary>
    public void DrawTextCentred(string text, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        var canvas = Canvas;
        using var typeface = TextFace();
        using var font = new SKFont(typeface, size);
        using var paint = new SKPaint { Color = new SKColor(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A)), IsAntialias = true };
        var width = font.MeasureText(text);
        var metrics = font.Metrics;
        var baseline = (Height / 2f) - ((metrics.Ascent + metrics.Descent) / 2f);
        canvas.DrawText(text, (Width - width) / 2f, baseline, SKTextAlign.Left, font, paint);
    }

    /// <summary>Reads the target's pixels back into a new texture of its size.</summary>
    public Texture ReadPixels()
    {
        var surface = _surface ?? throw new ObjectDisposedException(nameof(RenderTarget));
        // Every byte is read back over, so the array need not be cleared first (48 MB for a photo).
        var texture = new Texture(Width, Height, GC.AllocateUninitializedArray<byte>(checked(Width * Height * 4)));
        using var pixels = new PinnedPixels(texture);
        if (!surface.ReadPixels(pixels.Pixmap.Info, pixels.Pixmap.GetPixels(), pixels.Pixmap.RowBytes, 0, 0))
        {
            throw new InvalidOperationException("The render target's pixels could not be read back.");
        }

        return texture;
    }

    /// <summary>
    /// Encodes the target's pixels as a JPEG (no alpha: what is drawn over transparent black shows
    /// over black) at a quality from 1 to 100, where they are: no texture is made of them first.
    /// </summary>
    public byte[] EncodeToJpeg(int quality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        var surface = _surface ?? throw new ObjectDisposedException(nameof(RenderTarget));
        using var premultiplied = surface.PeekPixels() ?? throw new InvalidOperationException("The render target's pixels could not be read.");
        // Seen as they are (colours already over black), so the encoder takes them row by row
        // instead of converting the whole picture first.
        using var pixels = new SKPixmap(premultiplied.Info.WithAlphaType(SKAlphaType.Unpremul), premultiplied.GetPixels(), premultiplied.RowBytes);
        using var data = pixels.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore))
            ?? throw new InvalidOperationException("The render target could not be encoded as a JPEG.");
        return data.ToArray();
    }

    /// <summary>Releases the pixel store; when this target is the active one, none is active afterwards.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(EngineState.Current.Rendering.Active, this))
        {
            EngineState.Current.Rendering.Active = null;
        }

        _surface?.Dispose();
        _surface = null;
    }

    private SKCanvas Canvas => (_surface ?? throw new ObjectDisposedException(nameof(RenderTarget))).Canvas;

    private static SKTypeface TextFace() =>
        FontFiles.Find() is { } file ? SKTypeface.FromFile(file) ?? SKTypeface.Default : SKTypeface.Default;

    internal static byte Channel(float value) => (byte)Math.Round(Math.Clamp(value, 0f, 1f) * 255f);

    private static SKSamplingOptions Sampling(FilterMode filter) => filter switch
    {
        FilterMode.Point => new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None),
        FilterMode.Trilinear => new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear),
        _ => new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None),
    };

    /// <summary>The per-run rendering state: which target is active.</summary>
    internal sealed class State
    {
        public RenderTarget? Active { get; set; }
    }
}
