using System.Globalization;
using System.Numerics;
using Engine.Web;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the web pages' streamed frames inside their rectangles, with the loading overlay over a
/// page while it shows.
/// </summary>
internal sealed class WebViewLayer : IDisposable
{
    private readonly Dictionary<IWebSurface, Texture2D> _textures = new();
    private readonly HashSet<IWebSurface> _streaming = new();
    private readonly List<(IWebSurface Surface, (int, int, int, int) Bounds)> _shown = new();
    private IReadOnlyList<IWebSurface> _known = [];

    /// <summary>
    /// Takes the visible pages' new frames into their textures (a page without a new frame keeps
    /// its texture as it is) and starts the stream of a page shown for the first time. Returns the
    /// number of frames decoded.
    /// </summary>
    public int Refresh()
    {
        var surfaces = WebSurfaces.All;
        if (!ReferenceEquals(surfaces, _known))
        {
            _known = surfaces;
            Forget(surfaces);
        }

        var decoded = 0;
        for (var i = 0; i < surfaces.Count; i++)
        {
            var surface = surfaces[i];
            if (!surface.Visible)
            {
                continue;
            }

            if (_streaming.Add(surface))
            {
                surface.StartFrames();
            }

            if (surface.TakeFrame() is { } jpeg && Upload(surface, jpeg))
            {
                decoded++;
            }
        }

        return decoded;
    }

    /// <summary>Draws every visible page's newest frame, with its loading overlay.</summary>
    public void Draw()
    {
        var surfaces = WebSurfaces.All;
        for (var i = 0; i < surfaces.Count; i++)
        {
            var surface = surfaces[i];
            if (!surface.Visible)
            {
                continue;
            }

            if (_textures.TryGetValue(surface, out var texture))
            {
                var (left, top, width, height) = surface.Bounds;
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(left, top, width, height), Vector2.Zero, 0f, Color.White);
            }

            DrawLoading(surface);
        }
    }

    /// <summary>
    /// Whether the pages would draw differently from the last call, new frames aside: a page was
    /// shown, hidden or moved, or a loading overlay turns (it moves every frame).
    /// </summary>
    public bool Changed()
    {
        var surfaces = WebSurfaces.All;
        var changed = false;
        var shown = 0;
        for (var i = 0; i < surfaces.Count; i++)
        {
            var surface = surfaces[i];
            if (!surface.Visible)
            {
                continue;
            }

            changed |= surface.LoadingColor != null;
            var entry = (surface, surface.Bounds);
            if (shown == _shown.Count)
            {
                _shown.Add(entry);
                changed = true;
            }
            else if (_shown[shown] != entry)
            {
                _shown[shown] = entry;
                changed = true;
            }

            shown++;
        }

        if (shown < _shown.Count)
        {
            _shown.RemoveRange(shown, _shown.Count - shown);
            changed = true;
        }

        return changed;
    }

    /// <summary>Whether any page shows.</summary>
    public static bool AnyVisible()
    {
        var surfaces = WebSurfaces.All;
        for (var i = 0; i < surfaces.Count; i++)
        {
            if (surfaces[i].Visible)
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
    }

    // Drops the textures of pages that are gone.
    private void Forget(IReadOnlyList<IWebSurface> surfaces)
    {
        foreach (var gone in _textures.Keys.Where(s => !surfaces.Contains(s)).ToArray())
        {
            Raylib.UnloadTexture(_textures[gone]);
            _textures.Remove(gone);
        }

        _streaming.RemoveWhere(s => !surfaces.Contains(s));
    }

    // Decodes a frame into the page's texture: written over the old one when the size and pixel
    // format stay (the common case), else in a new texture. A frame that does not decode is dropped.
    private bool Upload(IWebSurface surface, byte[] jpeg)
    {
        var image = Raylib.LoadImageFromMemory(".jpg", jpeg);
        try
        {
            if (image.Width <= 0)
            {
                return false;
            }

            _textures[surface] = GpuTexture.Put(_textures.TryGetValue(surface, out var old) ? old : null, image);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void DrawLoading(IWebSurface surface)
    {
        if (surface.LoadingColor is not { } text)
        {
            return;
        }

        var (left, top, width, height) = surface.Bounds;
        var colour = ParseColour(text);
        var centre = new Vector2(left + (width / 2f), top + (height / 2f));
        var radius = Math.Min(width, height) / 12f;
        var start = (float)(Raylib.GetTime() * 360 % 360);
        Raylib.DrawRing(centre, radius * 0.7f, radius, start, start + 270, 36, colour);
    }

    internal static Color ParseColour(string text) =>
        text.Length == 7 && text[0] == '#' && int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)
            ? new Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255)
            : new Color((byte)255, (byte)0, (byte)0, (byte)255);
}
