// Measures the compression of a 4032 x 3024 photo to the default 2 MiB limit (a budget of 1,929,379
// bytes): through the camera's path (loaded, pre-scaled to 2048, then its strategies) and through
// the gallery's (loaded, the estimate, then its ladder a frame apart), each next to bare SkiaSharp
// calls that decode, resize and encode at the same sizes and qualities until the same candidate is
// chosen. The ratio shows what the search adds of its own (goal: at most 1.2); the longest frame
// shows what one frame of the main thread carried (goal: at most 33 ms); the memory lines show the
// managed heap and the native bytes (the working set beyond the managed heap) before the run, at
// its peak and after it. One run after a warm-up.
// Usage: dotnet run -c Release --project bench/PhotoCompress
using System.Diagnostics;
using Assets.Scripts.MessageHandler.Camera;
using Assets.Scripts.MessageHandler.Gallery;
using Assets.Scripts.MessageHandler.Photos;
using Engine.Logging;
using PhotoCompress;
using SkiaSharp;
using TestSupport;

EngineLog.ConsoleOutput = false;
using var folder = new TempFolder();
var photo = folder.Combine("photo.jpg");
WritePhoto(photo);
Console.WriteLine($"photo: 4032x3024, {new FileInfo(photo).Length:N0} bytes");

using var engine = new TestEngine();
var camera = new NativeGalleryCameraMethod();
NativeGalleryCameraHandler.ValidateAndFixParams(camera);
var gallery = new NativeGalleryPhotoMethod();
PhotoCompression.ClampShared(gallery, clampMaxFileSize: false);
var budget = PhotoCompression.TargetSize(camera);

Run Camera() => Measured(() => NativeGalleryCameraHandler.CompressImage(photo, camera));

Run Gallery() => Measured(() => NativeGalleryPhotoHandler.CompressImage(photo, gallery));

// The work done before the call returned ran in the frame that made the request: it counts as one.
Run Measured(Func<Task<string?>> compress)
{
    using var memory = MemoryWatch.Start();
    var watch = Stopwatch.StartNew();
    var task = compress();
    var longest = watch.Elapsed;
    while (!task.IsCompleted)
    {
        var frame = Stopwatch.StartNew();
        engine.Step();
        longest = frame.Elapsed > longest ? frame.Elapsed : longest;
    }

    var elapsed = watch.Elapsed;
    var written = task.GetAwaiter().GetResult() ?? throw new InvalidOperationException("nothing fitted");
    return new Run(elapsed, longest, new FileInfo(written).Length, memory.Stop());
}

// Bare SkiaSharp: decode, optionally scale to a working size, then resize and encode each try
// until the same rule picks its candidate.
(TimeSpan Time, int Tries, long Bytes, MemoryFigures Memory) Bare(Func<int, int, List<(int W, int H, int Q)>> triesOf, int maxSide)
{
    var (width, height) = maxSide > 0 ? (2048, 1536) : (4032, 3024);
    var tries = triesOf(width, height);
    using var memory = MemoryWatch.Start();
    var watch = Stopwatch.StartNew();
    long best = 0;
    var tried = 0;
    using (var decoded = SKBitmap.Decode(photo))
    using (var scaled = maxSide > 0 && Math.Max(decoded.Width, decoded.Height) > maxSide ? Scale(decoded, maxSide * decoded.Width / Math.Max(decoded.Width, decoded.Height), maxSide * decoded.Height / Math.Max(decoded.Width, decoded.Height)) : null)
    using (var image = SKImage.FromBitmap(scaled ?? decoded))
    {
        var working = scaled ?? decoded;
        if (scaled != null)
        {
            decoded.Reset(); // as the camera's path lets the loaded picture go once it is scaled
        }

        if ((working.Width, working.Height) != (width, height))
        {
            throw new InvalidOperationException("the working size differs from the one the tries were made for");
        }

        foreach (var (w, h, q) in tries)
        {
            tried++;
            using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            surface.Canvas.DrawImage(image, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            using var snapshot = surface.Snapshot();
            using var data = snapshot.Encode(SKEncodedImageFormat.Jpeg, q);
            if (data.Size <= budget && data.Size > best)
            {
                best = data.Size;
                if (best / 1_048_576.0 / 2 >= 0.75)
                {
                    break;
                }
            }
        }
    }

    return (watch.Elapsed, tried, best, memory.Stop());
}

// In a method of its own: the main method runs unoptimised once, which keeps its temporaries alive.
static void WritePhoto(string path) => File.WriteAllBytes(path, TestPictures.Photo(4032, 3024).EncodeToJpeg(95));

static SKBitmap Scale(SKBitmap source, int w, int h)
{
    var result = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
    using var canvas = new SKCanvas(result);
    using var image = SKImage.FromBitmap(source);
    canvas.DrawImage(image, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
    return result;
}

List<(int, int, int)> CameraTries(int w, int h) =>
    NativeGalleryCameraHandler.GenerateCompressionStrategies(new Engine.Imaging.Texture(w, h, new byte[w * h * 4]), budget, camera)
        .Select(s => (NativeGalleryCameraHandler.CalculateOptimalSize(w, h, s.Width, s.Height), s.Quality))
        .Select(t => (t.Item1.Width, t.Item1.Height, t.Quality))
        .ToList();

List<(int, int, int)> GalleryTries(int w, int h)
{
    var (s, q) = NativeGalleryPhotoHandler.EstimateCompressionParams(new Engine.Imaging.Texture(w, h, new byte[w * h * 4]), gallery);
    return NativeGalleryPhotoHandler.BuildLadder(s, q, gallery).Select(step => NativeGalleryPhotoHandler.StepSize(w, h, step)).Select(t => (t.Width, t.Height, t.Quality)).ToList();
}

Camera();
Gallery();
Bare(CameraTries, 2048);
Bare(GalleryTries, 0);

var cameraRun = Camera();
var cameraBare = Bare(CameraTries, 2048);
var galleryRun = Gallery();
var galleryBare = Bare(GalleryTries, 0);
Console.WriteLine($"camera:  {cameraRun.Time.TotalMilliseconds,7:F0} ms, {cameraRun.Bytes:N0} bytes written; bare SkiaSharp {cameraBare.Time.TotalMilliseconds,7:F0} ms over {cameraBare.Tries} tries, {cameraBare.Bytes:N0} bytes; ratio {cameraRun.Time / cameraBare.Time:F2}; longest frame {cameraRun.LongestFrame.TotalMilliseconds:F0} ms");
Console.WriteLine($"  memory, camera path:   {cameraRun.Memory}");
Console.WriteLine($"  memory, bare SkiaSharp: {cameraBare.Memory}");
Console.WriteLine($"gallery: {galleryRun.Time.TotalMilliseconds,7:F0} ms, {galleryRun.Bytes:N0} bytes written; bare SkiaSharp {galleryBare.Time.TotalMilliseconds,7:F0} ms over {galleryBare.Tries} tries, {galleryBare.Bytes:N0} bytes; ratio {galleryRun.Time / galleryBare.Time:F2}; longest frame {galleryRun.LongestFrame.TotalMilliseconds:F0} ms");
Console.WriteLine($"  memory, gallery path:   {galleryRun.Memory}");
Console.WriteLine($"  memory, bare SkiaSharp: {galleryBare.Memory}");

internal readonly record struct Run(TimeSpan Time, TimeSpan LongestFrame, long Bytes, MemoryFigures Memory);
