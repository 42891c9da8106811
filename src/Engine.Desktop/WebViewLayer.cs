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
    private Vector2 _lastPointer = new(-1, -1);

    /// <summary>Draws every visible page; <paramref name="pointer"/> is the mouse in screen pixels, null while input goes elsewhere.</summary>
    public void Draw(Vector2? pointer)
    {
        var surfaces = WebSurfaces.All;
        foreach (var gone in _textures.Keys.Where(s => !surfaces.Contains(s)).ToArray())
        {
            Raylib.UnloadTexture(_textures[gone]);
            _textures.Remove(gone);
            _streaming.Remove(gone);
        }

        foreach (var surface in surfaces)
        {
            if (!surface.Visible)
            {
                continue;
            }

            if (_streaming.Add(surface))
            {
                surface.StartFrames();
            }

            DrawFrame(surface);
            DrawLoading(surface);
        }

        var target = pointer is { } p ? surfaces.LastOrDefault(s => s.Visible && s.InteractionEnabled && Contains(s, p)) : null;
        if (target != null)
        {
            Forward(target, pointer!.Value);
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
    }

    private void DrawFrame(IWebSurface surface)
    {
        if (surface.TakeFrame() is { } jpeg)
        {
            var image = Raylib.LoadImageFromMemory(".jpg", jpeg);
            if (image.Width > 0)
            {
                if (_textures.Remove(surface, out var old))
                {
                    Raylib.UnloadTexture(old);
                }

                _textures[surface] = Raylib.LoadTextureFromImage(image);
            }

            Raylib.UnloadImage(image);
        }

        if (_textures.TryGetValue(surface, out var texture))
        {
            var (left, top, width, height) = surface.Bounds;
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(left, top, width, height), Vector2.Zero, 0f, Color.White);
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
