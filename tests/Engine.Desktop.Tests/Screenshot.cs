using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>A PNG file read back into pixels.</summary>
internal sealed class Screenshot : IDisposable
{
    private readonly Image _image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        _image = Raylib.LoadImage(path);
        Assert.True(_image.Width > 0, $"{path} is not a readable PNG");
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Color At(int x, int y) => Raylib.GetImageColor(_image, x, y);

    /// <summary>Pixels in the rectangle bright enough to be text, far from the dark background.</summary>
    public int CountBright(int left, int top, int width, int height) =>
        Pixels(left, top, width, height).Count(c => c.R + c.G + c.B > 450);

    /// <summary>Pixels in the rectangle dark enough to be text on a light panel.</summary>
    public int CountDark(int left, int top, int width, int height) =>
        Pixels(left, top, width, height).Count(c => c.R + c.G + c.B < 300);

    /// <summary>Pixels in the rectangle that pass <paramref name="test"/>.</summary>
    public int Count(int left, int top, int width, int height, Func<Color, bool> test) =>
        Pixels(left, top, width, height).Count(test);

    /// <summary>The rectangle's pixels as one comparable text.</summary>
    public string Region(int left, int top, int width, int height) =>
        string.Concat(Pixels(left, top, width, height).Select(c => $"{c.R:x2}{c.G:x2}{c.B:x2}"));

    public void Dispose() => Raylib.UnloadImage(_image);

    private IEnumerable<Color> Pixels(int left, int top, int width, int height)
    {
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                yield return At(x, y);
            }
        }
    }
}
