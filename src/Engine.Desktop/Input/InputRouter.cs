using System.Numerics;
using Engine.Device;
using Engine.Dialogs;
using Engine.Input;
using Engine.UI;
using Engine.Web;

namespace Engine.Desktop.Input;

/// <summary>
/// Hands each of the window's input events, in order, to what it is meant for: the top native
/// dialog while one is open; the UI where a press lands on something that takes it (or while a
/// panel holds all input); a drag; else the page under the pointer (keys to the page last pressed,
/// or the top one). A release goes where its press went, and a key's release where its press went,
/// whatever opened in between. Escape is the back key (or cancels the top dialog) and never
/// reaches a page; Enter presses a dialog's default button; typed text goes into the top dialog's
/// input line when it has one.
/// </summary>
internal sealed class InputRouter(DialogLayer dialogs)
{
    /// <summary>Pixels a page scrolls for one notch of the wheel.</summary>
    public const int NotchPixels = 100;

    private readonly ClickCounter _clicks = new();
    private readonly Dictionary<int, Press> _presses = new();
    private readonly Dictionary<string, IWebSurface> _keysAtPages = new(StringComparer.Ordinal);
    private IWebSurface? _focused;
    private Vector2 _lastPosition = new(-1, -1);
    private Vector2 _lastMove = new(-1, -1);

    private enum Taker
    {
        Dialog,
        Ui,
        Page,
    }

    /// <summary>Hands on one event; <paramref name="scale"/> is window pixels per screen pixel.</summary>
    public void Route(InputEvent input, float scale)
    {
        switch (input)
        {
            case ButtonInput { Down: true } press:
                Pressed(press, press.Position / scale);
                break;
            case ButtonInput release:
                Released(release, release.Position / scale);
                break;
            case WheelInput wheel:
                Wheel(wheel, wheel.Position / scale);
                break;
            case KeyInput key:
                Key(key.Stroke, key.Down);
                break;
            case TextInput text when DialogBoard.Top?.Input is { } line:
                line.Type(text.Text);
                break;
            case TextInput text when Typing() is { } page:
                page.Text(text.Text);
                break;
        }
    }

    /// <summary>Where the pointer is now (window pixels): the page it is over, or that holds its button, sees it move.</summary>
    public void Moved(Vector2 windowPosition, float scale)
    {
        var p = windowPosition / scale;
        PointerInput.Move(p);
        if (p == _lastPosition)
        {
            return;
        }

        _lastPosition = p;
        if (HoldingPage() is { } holding)
        {
            MoveTo(holding, p);
        }
        else if (!TakenAbove(p) && PageAt(p) is { } page)
        {
            MoveTo(page, p);
        }
    }

    private void Pressed(ButtonInput press, Vector2 p)
    {
        var count = _clicks.Press(press.Button, press.Position, press.Time);
        if (DialogBoard.Dialogs.Count > 0)
        {
            // The dialog's alone: nothing under it sees the press, not even as the pointer's.
            _presses[press.Button] = new Press(Taker.Dialog, null, count);
            return;
        }

        if (press.Button == 0)
        {
            PointerInput.Press(p);
        }

        Press taken;
        if (UiDrag.Claims(p) || UiTree.TakesPress(p.X, p.Y))
        {
            taken = new Press(Taker.Ui, null, count);
        }
        else if (PageAt(p) is { } page)
        {
            taken = new Press(Taker.Page, page, count);
            _focused = page;
            MoveTo(page, p);
            var (x, y) = Local(page, p);
            page.PointerButton(x, y, press.Button, true, count, press.Modifiers);
        }
        else
        {
            return;
        }

        _presses[press.Button] = taken;
    }

    private void Released(ButtonInput release, Vector2 p)
    {
        if (release.Button == 0)
        {
            PointerInput.Release(p);
        }

        if (!_presses.Remove(release.Button, out var taken))
        {
            return;
        }

        switch (taken.Taker)
        {
            case Taker.Dialog when release.Button == 0:
                dialogs.PressAt(p);
                break;
            case Taker.Ui when release.Button == 0:
                UiTree.ClickAt(p.X, p.Y);
                break;
            case Taker.Page:
                MoveTo(taken.Page!, p);
                var (x, y) = Local(taken.Page!, p);
                taken.Page!.PointerButton(x, y, release.Button, false, taken.Count, release.Modifiers);
                break;
        }
    }

    private void Wheel(WheelInput wheel, Vector2 p)
    {
        if (DialogBoard.Dialogs.Count > 0)
        {
            return;
        }

        // A notch moves a scroll view's content by a tenth of the screen.
        if (wheel.Y != 0 && UiTree.ScrollAt(p.X, p.Y, wheel.Y * ScreenInfo.Height / 10f) != null)
        {
            return;
        }

        if (!TakenAbove(p) && PageAt(p) is { } page)
        {
            MoveTo(page, p);
            var (x, y) = Local(page, p);
            page.Wheel(x, y, wheel.X * NotchPixels, wheel.Y * NotchPixels, wheel.Modifiers);
        }
    }

    private void Key(KeyStroke stroke, bool down)
    {
        var id = stroke.Code.Length > 0 ? stroke.Code : stroke.Key;
        if (!down && _keysAtPages.Remove(id, out var pressedOn))
        {
            pressedOn.Key(stroke, false);
            return;
        }

        if (stroke.Key == "Escape")
        {
            // The back key, which first closes the top dialog, or ends the full screen of the page
            // that takes the keys, as a phone's back key does.
            if (!down && !DialogBoard.Escape())
            {
                if (Typing() is { FullScreen: true } fullScreen)
                {
                    fullScreen.LeaveFullScreen();
                }
                else
                {
                    BackKey.Release();
                }
            }

            return;
        }

        if (DialogBoard.Dialogs.Count > 0)
        {
            if (down && DialogBoard.Top?.Input is { } line)
            {
                // The top dialog's input line (a page's prompt) takes what is typed; Backspace repeats as it is held.
                if (stroke.Key == "Backspace")
                {
                    line.Erase();
                }
                else
                {
                    line.Type(stroke.Text);
                }
            }

            if (!down && stroke.Key == "Enter")
            {
                DialogBoard.Enter();
            }

            return;
        }

        if (down && Typing() is { } page)
        {
            _keysAtPages[id] = page;
            page.Key(stroke, true);
        }
    }

    // The page that took a press not yet released: it follows the pointer wherever it goes.
    private IWebSurface? HoldingPage()
    {
        foreach (var press in _presses.Values)
        {
            if (press.Taker == Taker.Page)
            {
                return press.Page;
            }
        }

        return null;
    }

    // The page that takes keys and text: none while a dialog or a panel holds the input.
    private IWebSurface? Typing()
    {
        if (DialogBoard.Dialogs.Count > 0 || UiTree.HoldsInput)
        {
            return null;
        }

        var surfaces = WebSurfaces.All;
        if (_focused is { } focused && surfaces.Contains(focused) && TakesInput(focused))
        {
            return focused;
        }

        for (var i = surfaces.Count - 1; i >= 0; i--)
        {
            if (TakesInput(surfaces[i]))
            {
                return _focused = surfaces[i];
            }
        }

        return null;
    }

    // Whether something above the pages takes the pointer at this point.
    private static bool TakenAbove(Vector2 p) => DialogBoard.Dialogs.Count > 0 || UiDrag.Claims(p) || UiTree.TakesPress(p.X, p.Y);

    // The top page under the point that takes input.
    private static IWebSurface? PageAt(Vector2 p)
    {
        var surfaces = WebSurfaces.All;
        for (var i = surfaces.Count - 1; i >= 0; i--)
        {
            var surface = surfaces[i];
            var (left, top, width, height) = surface.Bounds;
            if (TakesInput(surface) && p.X >= left && p.Y >= top && p.X < left + width && p.Y < top + height)
            {
                return surface;
            }
        }

        return null;
    }

    private static bool TakesInput(IWebSurface surface) => surface.Visible && surface.InteractionEnabled;

    private static (int X, int Y) Local(IWebSurface page, Vector2 p)
    {
        var (left, top, _, _) = page.Bounds;
        return ((int)(p.X - left), (int)(p.Y - top));
    }

    private void MoveTo(IWebSurface page, Vector2 p)
    {
        if (p == _lastMove)
        {
            return;
        }

        _lastMove = p;
        var (x, y) = Local(page, p);
        page.PointerMove(x, y);
    }

    private readonly record struct Press(Taker Taker, IWebSurface? Page, int Count);
}
