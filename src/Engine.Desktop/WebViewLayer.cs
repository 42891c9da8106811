using System.Globalization;
using System.Numerics;
using Engine.Web;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the web pages' streamed frames inside their rectangles, with the loading overlay over a
/// page while it shows, and forwards mouse, wheel, keys and typed text to the page under the
/// pointer when it takes input. Escape stays the app's back key.
/// </summary>
internal sealed class WebViewLayer : IDisposable
{
    private static readonly (KeyboardKey Key, string Name)[] Keys =
    [
        (KeyboardKey.Enter, "Enter"), (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Tab, "Tab"),
        (KeyboardKey.Delete, "Delete"), (KeyboardKey.Left, "ArrowLeft"), (KeyboardKey.Right, "ArrowRight"),
        (KeyboardKey.Up, "ArrowUp"), (KeyboardKey.Down, "ArrowDown"), (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"),
        (KeyboardKey.PageUp, "PageUp"), (KeyboardKey.PageDown, "PageDown"),
    ];

    private static readonly (MouseButton Button, int Page)[] Buttons =
        [(MouseButton.Left, 0), (MouseButton.Middle, 1), (MouseButton.Right, 2)];

    private readonly Dictionary<IWebSurface, Texture2D> _textures = new();
    private readonly HashSet<IWebSurface> _streaming = new();
    private readonly List<(IWebSurface Surface, (int, int, int, int) Bounds)> _shown = new();
    private IReadOnlyList<IWebSurface> _known = [];
    private Vector2 _lastPointer = new(-1, -1);

    /// <summary>
    /// Forwards the user's input to the top page under <paramref name="pointer"/> (the mouse in
    /// screen pixels; null while input goes elsewhere).
    /// </summary>
    public void Forward(Vector2? pointer)
    {
        if (pointer is not { } p)
        {
            return;
        }

        var surfaces = WebSurfaces.All;
        for (var i = surfaces.Count - 1; i >= 0; i--)
        {
            var surface = surfaces[i];
            if (surface.Visible && surface.InteractionEnabled && Contains(surface, p))
            {
                Forward(surface, p);
                return;
            }
        }
    }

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

    private void Forward(IWebSurface surface, Vector2 pointer)
    {
        var (left, top, _, _) = surface.Bounds;
        var x = (int)(pointer.X - left);
        var y = (int)(pointer.Y - top);
        if (pointer != _lastPointer)
        {
            _lastPointer = pointer;
            surface.PointerMove(x, y);
        }

        foreach (var (button, page) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(button))
            {
                surface.PointerDown(x, y, page);
            }

            if (Raylib.IsMouseButtonReleased(button))
            {
                surface.PointerUp(x, y, page);
            }
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            surface.Wheel(x, y, (int)(-wheel.X * 100), (int)(-wheel.Y * 100));
        }

        foreach (var (key, name) in Keys)
        {
            if (Raylib.IsKeyPressed(key))
            {
                surface.Key(name, true);
            }

            if (Raylib.IsKeyReleased(key))
            {
                surface.Key(name, false);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            surface.Text(char.ConvertFromUtf32(c));
        }
    }

    private static bool Contains(IWebSurface surface, Vector2 p)
    {
        var (left, top, width, height) = surface.Bounds;
        return p.X >= left && p.Y >= top && p.X < left + width && p.Y < top + height;
    }

    internal static Color ParseColour(string text) =>
        text.Length == 7 && text[0] == '#' && int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)
            ? new Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255)
            : new Color((byte)255, (byte)0, (byte)0, (byte)255);
}
