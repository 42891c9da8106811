using System.Numerics;
using Engine.Device;
using Engine.Dialogs;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the native dialogs and toasts over everything else: dialogs stacked, the newest on top
/// and the only one that takes clicks; toasts near the bottom. Buttons sit on the right as on the
/// phone (neutral, negative, positive from left to right). Works in screen pixels.
/// </summary>
internal sealed class DialogLayer : IDisposable
{
    private static readonly Color Dim = new(0, 0, 0, 140);
    private static readonly Color Card = new(250, 250, 252, 255);
    private static readonly Color Edge = new(200, 204, 212, 255);
    private static readonly Color TitleColour = new(20, 24, 32, 255);
    private static readonly Color TextColour = new(70, 76, 88, 255);
    private static readonly Color ButtonColour = new(0, 121, 214, 255);
    private static readonly Color ToastBack = new(40, 44, 52, 230);
    private static readonly Color ToastText = new(245, 245, 245, 255);

    private readonly CjkFont _font = new();
    private readonly Dictionary<string, Texture2D?> _pictures = new(StringComparer.Ordinal);
    private readonly List<(NativeDialog Dialog, int Index, Rectangle Area)> _buttons = new();
    private IReadOnlyList<NativeDialog> _shownDialogs = [];
    private IReadOnlyList<Toast> _shownToasts = [];

    /// <summary>
    /// Whether the board changed since the last call: a dialog opened or closed, a toast came or
    /// went (the board hands out a new list for every change).
    /// </summary>
    public bool Changed()
    {
        var dialogs = DialogBoard.Dialogs;
        var toasts = DialogBoard.VisibleToasts();
        var changed = !ReferenceEquals(dialogs, _shownDialogs) || !ReferenceEquals(toasts, _shownToasts);
        _shownDialogs = dialogs;
        _shownToasts = toasts;
        if (changed)
        {
            ForgetPictures(dialogs);
        }

        return changed;
    }

    /// <summary>Draws the board, keeping where the top dialog's buttons are for the clicks that follow.</summary>
    public void Draw()
    {
        var width = ScreenInfo.Width;
        var height = ScreenInfo.Height;
        var dialogs = DialogBoard.Dialogs;
        if (dialogs.Count > 0)
        {
            Raylib.DrawRectangle(0, 0, width, height, Dim);
        }

        _buttons.Clear();
        for (var i = 0; i < dialogs.Count; i++)
        {
            DrawDialog(dialogs[i], i, width, height, top: i == dialogs.Count - 1);
        }

        DrawToasts(width, height);
    }

    /// <summary>A click (in screen pixels) on the top dialog as last drawn: presses the button under it.</summary>
    public void PressAt(Vector2 point)
    {
        foreach (var (dialog, index, area) in _buttons)
        {
            if (ReferenceEquals(dialog, DialogBoard.Top) && Raylib.CheckCollisionPointRec(point, area))
            {
                DialogBoard.Press(dialog, index);
                return;
            }
        }
    }

    public void Dispose()
    {
        ForgetPictures([]);
        _font.Dispose();
    }

    // Releases the pictures of dialogs that have closed.
    private void ForgetPictures(IReadOnlyList<NativeDialog> open)
    {
        foreach (var file in _pictures.Keys.Where(f => !open.Any(d => d.PictureFile == f)).ToArray())
        {
            if (_pictures[file] is { } texture)
            {
                Raylib.UnloadTexture(texture);
            }

            _pictures.Remove(file);
        }
    }

    private Texture2D? Picture(string? file)
    {
        if (file == null)
        {
            return null;
        }

        if (!_pictures.TryGetValue(file, out var picture))
        {
            var texture = File.Exists(file) ? Raylib.LoadTexture(file) : default;
            picture = texture.Id != 0 ? texture : null;
            if (picture is { } loaded)
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
            }

            _pictures[file] = picture;
        }

        return picture;
    }

    // Draws one dialog; the top one's buttons take clicks.
    private void DrawDialog(NativeDialog dialog, int depth, int width, int height, bool top)
    {
        var unit = Math.Min(width, height) / 720f;
        var titleSize = 40 * unit;
        var textSize = 32 * unit;
        var pad = 36 * unit;
        var boxWidth = width * 0.82f;
        var lines = TextWrap.Lines(dialog.Message, boxWidth - (2 * pad), line => _font.Measure(line, textSize).X);
        var buttonHeight = 72 * unit;
        // A picture fits the card's width and at most 45 % of the screen's height, keeping its shape.
        var picture = Picture(dialog.PictureFile);
        var pictureScale = picture is { } p ? Math.Min((boxWidth - (2 * pad)) / p.Width, height * 0.45f / p.Height) : 0f;
        var pictureHeight = picture is { } q ? (q.Height * pictureScale) + pad : 0f;
        var boxHeight = pad + (dialog.Title.Length > 0 ? titleSize * 1.6f : 0) + pictureHeight + (lines.Count * textSize * 1.4f) + pad + buttonHeight;
        var offset = depth * 28 * unit;
        var box = new Rectangle(((width - boxWidth) / 2f) + offset, ((height - boxHeight) / 2f) + offset, boxWidth, boxHeight);
        Raylib.DrawRectangleRounded(box, 0.06f, 8, Card);
        Raylib.DrawRectangleRoundedLinesEx(box, 0.06f, 8, 2f * unit, Edge);

        var y = box.Y + pad;
        if (dialog.Title.Length > 0)
        {
            _font.Draw(dialog.Title, new Vector2(box.X + pad, y), titleSize, TitleColour);
            y += titleSize * 1.6f;
        }

        if (picture is { } shown)
        {
            var x = box.X + ((box.Width - (shown.Width * pictureScale)) / 2f);
            Raylib.DrawTextureEx(shown, new Vector2(x, y), 0f, pictureScale, Color.White);
            y += pictureHeight;
        }

        foreach (var line in lines)
        {
            _font.Draw(line, new Vector2(box.X + pad, y), textSize, TextColour);
            y += textSize * 1.4f;
        }

        var right = box.X + box.Width - pad;
        var buttonsTop = box.Y + box.Height - buttonHeight;
        for (var i = 0; i < dialog.Buttons.Count; i++)
        {
            var label = dialog.Buttons[i].Label;
            var labelWidth = _font.Measure(label, textSize).X;
            var area = new Rectangle(right - labelWidth - (24 * unit), buttonsTop, labelWidth + (48 * unit), buttonHeight);
            _font.Draw(label, new Vector2(right - labelWidth, buttonsTop + ((buttonHeight - textSize) / 2f)), textSize, ButtonColour);
            if (top)
            {
                _buttons.Add((dialog, i, area));
            }

            right -= labelWidth + (56 * unit);
        }
    }

    private void DrawToasts(int width, int height)
    {
        var unit = Math.Min(width, height) / 720f;
        var size = 30 * unit;
        var bottom = height * 0.88f;
        var toasts = DialogBoard.VisibleToasts();
        for (var i = toasts.Count - 1; i >= 0; i--)
        {
            var toast = toasts[i];
            var measured = _font.Measure(toast.Text, size);
            var box = new Rectangle((width - measured.X) / 2f - (28 * unit), bottom - size - (36 * unit), measured.X + (56 * unit), size + (36 * unit));
            Raylib.DrawRectangleRounded(box, 0.5f, 8, ToastBack);
            _font.Draw(toast.Text, new Vector2(box.X + (28 * unit), box.Y + (18 * unit)), size, ToastText);
            bottom = box.Y - (16 * unit);
        }
    }
}
