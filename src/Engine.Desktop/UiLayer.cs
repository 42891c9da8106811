using System.Numerics;
using Engine.Imaging;
using Engine.Logging;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the engine's UI model (every visible canvas, parents before children) in screen pixels.
/// Image files are loaded once and kept;
/// a texture in memory is uploaded when it is first drawn and again whenever its pixels change, and
/// let go once nothing draws it.
/// </summary>
internal sealed class UiLayer : IDisposable
{
    private readonly CjkFont _font = new();
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<Texture, (Texture2D Gpu, int Revision)> _uploaded = new();
    private readonly HashSet<Texture> _shown = new();
    private readonly List<UiElement> _order = new();
    private List<Drawn> _drawn = new();
    private List<Drawn> _previous = new();

    /// <summary>
    /// Whether the UI would draw differently from the last call: an element came, went, moved or
    /// changed what it shows. Allocates nothing once its lists have grown.
    /// </summary>
    public bool Changed()
    {
        (_previous, _drawn) = (_drawn, _previous);
        _drawn.Clear();
        UiTree.CollectDrawOrder(_order);
        foreach (var element in _order)
        {
            _drawn.Add(Drawn.Of(element));
        }

        if (_drawn.Count != _previous.Count)
        {
            return true;
        }

        for (var i = 0; i < _drawn.Count; i++)
        {
            if (_drawn[i] != _previous[i])
            {
                return true;
            }
        }

        return false;
    }

    public UiLayer()
    {
        // Rich text is laid out, and its links hit, with the font it is drawn in.
        UiTextMeasure.Width = (text, size) => _font.Measure(text, size).X;
    }

    /// <summary>Draws the UI at <paramref name="scale"/> window pixels per screen pixel.</summary>
    public void Draw(float scale)
    {
        UiTree.CollectDrawOrder(_order);
        UiRect? clipping = null;
        foreach (var element in _order)
        {
            var clip = element.Clip;
            if (clip != clipping)
            {
                Clip(clip, scale);
                clipping = clip;
            }

            switch (element)
            {
                case UiPanel panel:
                    Fill(panel.ScreenRect, panel.Rotation, panel.Color);
                    break;
                case UiImage image:
                    DrawImage(image);
                    break;
                case UiButton button:
                    Raylib.DrawRectangleRounded(ToRectangle(button.ScreenRect), 0.25f, 8, ToColor(button.Color));
                    break;
                case UiSlider slider:
                    DrawSlider(slider);
                    break;
                case UiText text:
                    DrawText(text);
                    break;
                case UiRichText rich:
                    DrawRichText(rich);
                    break;
            }
        }

        if (clipping != null)
        {
            Raylib.EndScissorMode();
        }

        ForgetUnshown();
    }

    // What lies in a scroll view is cut to its box; the scissor works in window pixels.
    private static void Clip(UiRect? clip, float scale)
    {
        if (clip is not { } r)
        {
            Raylib.EndScissorMode();
            return;
        }

        Raylib.BeginScissorMode((int)MathF.Floor(r.X * scale), (int)MathF.Floor(r.Y * scale), (int)MathF.Ceiling(r.Width * scale), (int)MathF.Ceiling(r.Height * scale));
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values.OfType<Texture2D>())
        {
            Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
        _shown.Clear();
        ForgetUnshown();
        UiTextMeasure.Reset();
        _font.Dispose();
    }

    private static Raylib_cs.Color ToColor(UiColor c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle ToRectangle(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    // Raylib turns clockwise on screen; the UI model's positive turn is counter-clockwise.
    private static void Fill(UiRect r, float rotation, UiColor colour) =>
        Raylib.DrawRectanglePro(
            new Rectangle(r.CenterX, r.CenterY, r.Width, r.Height),
            new Vector2(r.Width / 2, r.Height / 2),
            -rotation,
            ToColor(colour));

    private void DrawImage(UiImage image)
    {
        var r = image.ScreenRect;
        var shown = image.Texture is { } memory ? Upload(memory) : image.ImageFile is { } file ? Texture(file) : null;
        if (shown is not { } texture)
        {
            Fill(r, image.Rotation, image.Color);
            return;
        }

        Raylib.DrawTexturePro(
            texture,
            new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(r.CenterX, r.CenterY, r.Width, r.Height),
            new Vector2(r.Width / 2, r.Height / 2),
            -image.Rotation,
            ToColor(image.Color));
    }

    private static void DrawSlider(UiSlider slider)
    {
        var r = slider.ScreenRect;
        var radius = 0.5f;
        Raylib.DrawRectangleRounded(ToRectangle(r), radius, 8, ToColor(slider.BackColor));
        var fill = r with { Width = r.Width * Math.Clamp(slider.NormalizedValue, 0f, 1f) };
        if (fill.Width >= 1)
        {
            Raylib.DrawRectangleRounded(ToRectangle(fill), radius, 8, ToColor(slider.FillColor));
        }
    }

    private void DrawText(UiText text)
    {
        var r = text.ScreenRect;
        var lines = text.Text.Split('\n');
        var lineHeight = text.FontSize * 1.3f;
        var y = r.CenterY - (lineHeight * lines.Length / 2) + ((lineHeight - text.FontSize) / 2);
        foreach (var line in lines)
        {
            var width = _font.Measure(line, text.FontSize).X;
            var x = text.Align switch
            {
                UiTextAlign.Left => r.X,
                UiTextAlign.Right => r.Right - width,
                _ => r.CenterX - (width / 2),
            };
            _font.Draw(line, new Vector2(x, y), text.FontSize, ToColor(text.Color));
            if (text.Bold)
            {
                // The font has one weight: a second pass a little to the right makes the strokes heavier.
                _font.Draw(line, new Vector2(x + Math.Max(1f, text.FontSize / 24f), y), text.FontSize, ToColor(text.Color));
            }

            y += lineHeight;
        }
    }

    // Links are drawn in their colour and underlined.
    private void DrawRichText(UiRichText text)
    {
        var inset = (text.FontSize * text.LineSpacing - text.FontSize) / 2;
        foreach (var piece in text.Layout())
        {
            var colour = ToColor(piece.LinkId == null ? text.Color : text.LinkColor);
            var top = piece.Box.Y + inset;
            _font.Draw(piece.Text, new Vector2(piece.Box.X, top), text.FontSize, colour);
            if (piece.LinkId != null)
            {
                Raylib.DrawRectangleRec(new Rectangle(piece.Box.X, top + text.FontSize, piece.Box.Width, Math.Max(1, text.FontSize / 14)), colour);
            }
        }
    }

    // A texture in memory on the graphics card: written over when only its pixels changed, made anew
    // when its size did. One that cannot be read (or is gone) is not drawn.
    private Texture2D? Upload(Texture texture)
    {
        if (texture.IsDestroyed || !texture.IsReadable)
        {
            return null;
        }

        _shown.Add(texture);
        var had = _uploaded.TryGetValue(texture, out var known);
        if (had && known.Revision == texture.Revision)
        {
            return known.Gpu;
        }

        Texture2D gpu;
        unsafe
        {
            fixed (byte* pixels = texture.Rgba)
            {
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = GpuTexture.Put(had ? known.Gpu : null, image);
            }
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _uploaded[texture] = (gpu, texture.Revision);
        return gpu;
    }

    private void ForgetUnshown()
    {
        foreach (var texture in _uploaded.Keys.Where(t => !_shown.Contains(t)).ToArray())
        {
            Raylib.UnloadTexture(_uploaded[texture].Gpu);
            _uploaded.Remove(texture);
        }

        _shown.Clear();
    }

    private Texture2D? Texture(string file)
    {
        if (_textures.TryGetValue(file, out var known))
        {
            return known;
        }

        Texture2D? loaded = null;
        if (File.Exists(file))
        {
            var texture = Raylib.LoadTexture(file);
            if (texture.Id != 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                loaded = texture;
            }
        }

        if (loaded == null)
        {
            EngineLog.Warning($"UI image {file} is missing or unreadable; drawing its colour instead.");
        }

        _textures[file] = loaded;
        return loaded;
    }

    // What an element shows: everything its drawing reads.
    // Content is what the element shows beyond its box and colours: a text, an image file or texture
    // (with its revision as the value), or a rich text's runs (a new list whenever they change).
    private readonly record struct Drawn(UiElement Element, UiRect Rect, float Rotation, UiColor Color, UiColor Fill, object? Content, float Size, float Value)
    {
        public static Drawn Of(UiElement element) => element switch
        {
            UiPanel panel => new(panel, panel.ScreenRect, panel.Rotation, panel.Color, default, null, 0, 0),
            UiImage image => new(image, image.ScreenRect, image.Rotation, image.Color, default, (object?)image.Texture ?? image.ImageFile, 0, image.Texture?.Revision ?? 0),
            UiButton button => new(button, button.ScreenRect, button.Rotation, button.Color, default, null, 0, 0),
            UiSlider slider => new(slider, slider.ScreenRect, slider.Rotation, slider.BackColor, slider.FillColor, null, 0, slider.NormalizedValue),
            UiText text => new(text, text.ScreenRect, text.Rotation, text.Color, default, text.Text, text.FontSize, (float)text.Align + (text.Bold ? 10 : 0)),
            UiRichText rich => new(rich, rich.ScreenRect, rich.Rotation, rich.Color, rich.LinkColor, rich.Runs, rich.FontSize, rich.LineSpacing),
            UiScrollView view => new(view, view.ScreenRect, view.Rotation, default, default, null, view.ContentHeight, view.ScrollY),
            _ => new(element, element.ScreenRect, element.Rotation, default, default, null, 0, 0),
        };
    }
}
