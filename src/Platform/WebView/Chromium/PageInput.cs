using Engine.Input;

namespace Platform.WebView.Chromium;

/// <summary>
/// The pointer, touch and keyboard of a web view's page, in page pixels, delivered in the order
/// given. Mouse and keys go to the page as the browser's own input events, with every field a page
/// reads (code, key, text, modifiers, repeat, click count, the buttons held).
/// </summary>
internal sealed class PageInput(ViewSession session)
{
    private static readonly string[] ButtonNames = ["left", "middle", "right", "back", "forward"];

    // The protocol's bit for each button, in the order of ButtonNames.
    private static readonly int[] ButtonBits = [1, 4, 2, 8, 16];

    // The buttons held, as the page has been told; read and changed on the caller's thread only.
    private int _held;

    public void MouseMove(int x, int y)
    {
        var held = _held;
        Send("Input.dispatchMouseEvent", new { type = "mouseMoved", x, y, button = HeldButton(held), buttons = held });
    }

    /// <summary>A press or release of button 0 (primary), 1 (middle), 2 (secondary), 3 (back) or 4 (forward).</summary>
    public void MouseButton(int x, int y, int button, bool down, int clickCount, KeyModifiers modifiers)
    {
        if (button < 0 || button >= ButtonNames.Length)
        {
            return;
        }

        _held = down ? _held | ButtonBits[button] : _held & ~ButtonBits[button];
        Send("Input.dispatchMouseEvent", new
        {
            type = down ? "mousePressed" : "mouseReleased",
            x,
            y,
            button = ButtonNames[button],
            buttons = _held,
            clickCount,
            modifiers = (int)modifiers,
        });
    }

    /// <summary>One notch of the wheel, in pixels to scroll.</summary>
    public void Wheel(int x, int y, int deltaX, int deltaY, KeyModifiers modifiers) =>
        Send("Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, deltaX, deltaY, modifiers = (int)modifiers });

    public void TouchStart(int x, int y) => session.Do(() => session.Page.Touchscreen.TouchStartAsync(x, y));

    public void TouchEnd() => session.Do(() => session.Page.Touchscreen.TouchEndAsync());

    /// <summary>A key pressed (or repeated) or released; a press with text types it.</summary>
    public void Key(KeyStroke stroke, bool down)
    {
        ArgumentNullException.ThrowIfNull(stroke);
        var keyCode = KeyCodes.Of(stroke.Code, stroke.Key);
        var location = KeyCodes.LocationOf(stroke.Code);
        var modifiers = (int)stroke.Modifiers;
        if (!down)
        {
            Send("Input.dispatchKeyEvent", new
            {
                type = "keyUp",
                modifiers,
                key = stroke.Key,
                code = stroke.Code,
                windowsVirtualKeyCode = keyCode,
                nativeVirtualKeyCode = keyCode,
                location,
            });
            return;
        }

        // A press that types nothing is a raw key press: the page sees keydown but no keypress or input.
        Send("Input.dispatchKeyEvent", new
        {
            type = stroke.Text.Length > 0 ? "keyDown" : "rawKeyDown",
            modifiers,
            key = stroke.Key,
            code = stroke.Code,
            text = stroke.Text,
            unmodifiedText = stroke.Text,
            windowsVirtualKeyCode = keyCode,
            nativeVirtualKeyCode = keyCode,
            autoRepeat = stroke.Repeat,
            location,
            isKeypad = location == KeyCodes.Numpad,
        });
    }

    /// <summary>Text that came without a key (an input method's result), typed into the focused field.</summary>
    public void InsertText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Send("Input.insertText", new { text });
    }

    private static string HeldButton(int held)
    {
        for (var i = 0; i < ButtonBits.Length; i++)
        {
            if ((held & ButtonBits[i]) != 0)
            {
                return ButtonNames[i];
            }
        }

        return "none";
    }

    private void Send(string method, object parameters) => session.Do(() => session.Page.Client.SendAsync(method, parameters));
}
