/*
 * Turns Raylib's per-frame input state into InputEvents. Collect takes the modifiers and mouse
 * position once, then appends buttons, wheel, keys and typed text in that order. Presses come from
 * Raylib's key queue, while releases and repeats are found by walking _down, which remembers the
 * reported presses from one call to the next. Stroke names keys from the static Keys table.
 * Collect belongs once in each frame, because Raylib's pressed and released answers hold for the
 * current frame only.
 */
using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop.Input;

/// <summary>
/// The window's input read from the window library once a frame, where no event source serves: a
/// press and release within one frame are lost, and keys and typed text of one frame are not in
/// their order against each other (keys come first). Printable keys are sent without their text,
/// which arrives as the library's typed characters; key values follow a US layout.
/// </summary>
internal sealed class PolledInput : IInputSource
{
    /// <summary>
    /// A key missing here is ignored: Collect tests for it before adding it to _down, so Stroke can
    /// index the table unchecked.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, (string Code, string Key, string Shifted)> Keys = BuildKeys();

    /// <summary>
    /// A page counts middle as 1 and right as 2, the reverse of Raylib's numbers, so the enum value
    /// cannot simply be cast.
    /// </summary>
    private static readonly (MouseButton Button, int Page)[] Buttons =
        [(MouseButton.Left, 0), (MouseButton.Middle, 1), (MouseButton.Right, 2), (MouseButton.Back, 3), (MouseButton.Forward, 4)];

    /// <summary>
    /// Keys whose press was sent and whose release was not, so that each release sent has a press
    /// before it.
    /// </summary>
    private readonly HashSet<KeyboardKey> _down = new();

    public bool Serves => true;

    public void Collect(List<InputEvent> into)
    {
        // One reading serves the whole call: Shift going down late in a frame also counts for a
        // letter pressed earlier in it.
        var modifiers = Modifiers();
        var mouse = Raylib.GetMousePosition();
        foreach (var (button, page) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(button))
            {
                into.Add(new ButtonInput(mouse, page, true, modifiers, Environment.TickCount64));
            }

            if (Raylib.IsMouseButtonReleased(button))
            {
                into.Add(new ButtonInput(mouse, page, false, modifiers, Environment.TickCount64));
            }
        }

        // The signs are turned to match XRecordInput, where a notch up is -1: a wheel.Y of 1
        // becomes one step of -1. Fractions are not carried to the next frame, and halves round to
        // even, so 0.5 sends nothing and 1.5 sends two steps.
        var wheel = Raylib.GetMouseWheelMoveV();
        AddNotches(into, mouse, (int)MathF.Round(-wheel.X), horizontal: true, modifiers);
        AddNotches(into, mouse, (int)MathF.Round(-wheel.Y), horizontal: false, modifiers);

        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // Add returns false for a key already held, which keeps a second press from being sent
            // before the release.
            if (Keys.ContainsKey(key) && _down.Add(key))
            {
                into.Add(new KeyInput(Stroke(key, modifiers, repeat: false), true));
            }
        }

        // Walks a copy, since released keys are taken out of _down on the way.
        foreach (var key in _down.ToArray())
        {
            // The IsKeyDown test also catches a key that is up without a release seen in this
            // frame, which would otherwise stay in _down. A key already up again when its press
            // leaves the queue gets its release in the same call.
            if (Raylib.IsKeyReleased(key) || !Raylib.IsKeyDown(key))
            {
                _down.Remove(key);
                into.Add(new KeyInput(Stroke(key, modifiers, repeat: false), false));
            }
            else if (Raylib.IsKeyPressedRepeat(key))
            {
                into.Add(new KeyInput(Stroke(key, modifiers, repeat: true), true));
            }
        }

        // Zero marks the empty queue. Each code point becomes a text event of its own, as two
        // UTF-16 units when it lies above 0xffff.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            into.Add(new TextInput(char.ConvertFromUtf32(c)));
        }
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// Sends one event per notch: -3 gives three events of -1, and 0 gives none.
    /// </summary>
    private static void AddNotches(List<InputEvent> into, Vector2 at, int notches, bool horizontal, KeyModifiers modifiers)
    {
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            var step = Math.Sign(notches);
            into.Add(new WheelInput(at, horizontal ? step : 0, horizontal ? 0 : step, modifiers));
        }
    }

    /// <summary>
    /// Either side's key sets the flag. The state already includes a modifier key's own change, so
    /// a Shift press carries Shift, and its release does not unless the other Shift is held.
    /// </summary>
    private static KeyModifiers Modifiers() =>
        (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyModifiers.Shift : 0)
        | (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ? KeyModifiers.Control : 0)
        | (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? KeyModifiers.Alt : 0)
        | (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper) ? KeyModifiers.Meta : 0);

    // Only Enter carries its text: the characters of the other keys come as typed text.
    private static KeyStroke Stroke(KeyboardKey key, KeyModifiers modifiers, bool repeat)
    {
        var (code, plain, shifted) = Keys[key];
        // Only Shift picks the second value; Caps Lock leaves it alone, so A under Caps Lock still
        // gives "a".
        var value = (modifiers & KeyModifiers.Shift) != 0 ? shifted : plain;
        return new KeyStroke(code, value, modifiers, repeat, value == "Enter" ? KeyStroke.TextOf(value, modifiers) : string.Empty);
    }

    private static Dictionary<KeyboardKey, (string, string, string)> BuildKeys()
    {
        var keys = new Dictionary<KeyboardKey, (string, string, string)>();
        // Raylib's letter keys have the ASCII codes of the capitals, so 'C' casts to its key and
        // gives ("KeyC", "c", "C").
        for (var c = 'A'; c <= 'Z'; c++)
        {
            keys[(KeyboardKey)c] = ("Key" + c, char.ToLowerInvariant(c).ToString(), c.ToString());
        }

        // Indexed by digit: position 0 is ")" and position 2 is "@".
        const string ShiftedDigits = ")!@#$%^&*(";
        for (var d = 0; d <= 9; d++)
        {
            keys[KeyboardKey.Zero + d] = ("Digit" + d, d.ToString(System.Globalization.CultureInfo.InvariantCulture), ShiftedDigits[d].ToString());
            // Keypad digits keep their value under Shift, unlike the row above the letters.
            keys[KeyboardKey.Kp0 + d] = ("Numpad" + d, d.ToString(System.Globalization.CultureInfo.InvariantCulture), d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        for (var f = 1; f <= 12; f++)
        {
            keys[KeyboardKey.F1 + (f - 1)] = ("F" + f, "F" + f, "F" + f);
        }

        (KeyboardKey, string, string, string)[] others =
        [
            (KeyboardKey.Space, "Space", " ", " "), (KeyboardKey.Apostrophe, "Quote", "'", "\""), (KeyboardKey.Comma, "Comma", ",", "<"),
            (KeyboardKey.Minus, "Minus", "-", "_"), (KeyboardKey.Period, "Period", ".", ">"), (KeyboardKey.Slash, "Slash", "/", "?"),
            (KeyboardKey.Semicolon, "Semicolon", ";", ":"), (KeyboardKey.Equal, "Equal", "=", "+"), (KeyboardKey.LeftBracket, "BracketLeft", "[", "{"),
            (KeyboardKey.Backslash, "Backslash", "\\", "|"), (KeyboardKey.RightBracket, "BracketRight", "]", "}"), (KeyboardKey.Grave, "Backquote", "`", "~"),
            (KeyboardKey.Escape, "Escape", "Escape", "Escape"), (KeyboardKey.Enter, "Enter", "Enter", "Enter"), (KeyboardKey.Tab, "Tab", "Tab", "Tab"),
            (KeyboardKey.Backspace, "Backspace", "Backspace", "Backspace"), (KeyboardKey.Insert, "Insert", "Insert", "Insert"),
            (KeyboardKey.Delete, "Delete", "Delete", "Delete"), (KeyboardKey.Right, "ArrowRight", "ArrowRight", "ArrowRight"),
            (KeyboardKey.Left, "ArrowLeft", "ArrowLeft", "ArrowLeft"), (KeyboardKey.Down, "ArrowDown", "ArrowDown", "ArrowDown"),
            (KeyboardKey.Up, "ArrowUp", "ArrowUp", "ArrowUp"), (KeyboardKey.PageUp, "PageUp", "PageUp", "PageUp"),
            (KeyboardKey.PageDown, "PageDown", "PageDown", "PageDown"), (KeyboardKey.Home, "Home", "Home", "Home"), (KeyboardKey.End, "End", "End", "End"),
            (KeyboardKey.CapsLock, "CapsLock", "CapsLock", "CapsLock"), (KeyboardKey.LeftShift, "ShiftLeft", "Shift", "Shift"),
            (KeyboardKey.RightShift, "ShiftRight", "Shift", "Shift"), (KeyboardKey.LeftControl, "ControlLeft", "Control", "Control"),
            (KeyboardKey.RightControl, "ControlRight", "Control", "Control"), (KeyboardKey.LeftAlt, "AltLeft", "Alt", "Alt"),
            (KeyboardKey.RightAlt, "AltRight", "Alt", "Alt"), (KeyboardKey.LeftSuper, "MetaLeft", "Meta", "Meta"),
            (KeyboardKey.RightSuper, "MetaRight", "Meta", "Meta"), (KeyboardKey.KpEnter, "NumpadEnter", "Enter", "Enter"),
        ];
        foreach (var (key, code, plain, shifted) in others)
        {
            keys[key] = (code, plain, shifted);
        }

        return keys;
    }
}
