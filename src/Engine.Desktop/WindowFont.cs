using System.Numerics;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A TrueType font rasterised once at a base size and drawn smoothly at any size; the window
/// library's built-in font stands in when the file is missing. Needs an open window.
/// </summary>
internal sealed class WindowFont : IDisposable
{
    // Latin-1: enough for the window's own texts.
    private static readonly int[] Codepoints = Enumerable.Range(32, 256 - 32).ToArray();

    private readonly Font _font;
    private readonly bool _owned;

    private WindowFont(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
    }

    public static WindowFont Load(string path, int baseSize)
    {
        if (File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, baseSize, Codepoints, Codepoints.Length);
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new WindowFont(font, owned: true);
            }
        }

        EngineLog.Warning($"Font {path} is missing or unreadable; using the built-in font.");
        return new WindowFont(Raylib.GetFontDefault(), owned: false);
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, Spacing(size));

    /// <summary>Draws a line of text centred on <paramref name="centreX"/>, its top at <paramref name="top"/>.</summary>
    public void DrawCentred(string text, float centreX, float top, float size, Color colour)
    {
        var measured = Measure(text, size);
        Raylib.DrawTextEx(_font, text, new Vector2(MathF.Round(centreX - measured.X / 2f), MathF.Round(top)), size, Spacing(size), colour);
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(_font);
        }
    }

    private float Spacing(float size) => _owned ? 0f : size / 10f;
}
