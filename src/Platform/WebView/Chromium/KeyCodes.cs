namespace Platform.WebView.Chromium;

/// <summary>
/// The legacy key code (<c>event.keyCode</c>, which many pages still read) and the location (left,
/// right, keypad) of a key given by its DOM code and key value.
/// </summary>
internal static class KeyCodes
{
    public const int Left = 1;
    public const int Right = 2;
    public const int Numpad = 3;

    private static readonly Dictionary<string, int> ByKey = new(StringComparer.Ordinal)
    {
        ["Backspace"] = 8,
        ["Tab"] = 9,
        ["Enter"] = 13,
        ["Shift"] = 16,
        ["Control"] = 17,
        ["Alt"] = 18,
        ["Pause"] = 19,
        ["CapsLock"] = 20,
        ["Escape"] = 27,
        [" "] = 32,
        ["PageUp"] = 33,
        ["PageDown"] = 34,
        ["End"] = 35,
        ["Home"] = 36,
        ["ArrowLeft"] = 37,
        ["ArrowUp"] = 38,
        ["ArrowRight"] = 39,
        ["ArrowDown"] = 40,
        ["PrintScreen"] = 44,
        ["Insert"] = 45,
        ["Delete"] = 46,
        ["Meta"] = 91,
        ["ContextMenu"] = 93,
        ["NumLock"] = 144,
        ["ScrollLock"] = 145,
        ["AltGraph"] = 225,
    };

    private static readonly Dictionary<string, int> ByCode = new(StringComparer.Ordinal)
    {
        ["Space"] = 32,
        ["Semicolon"] = 186,
        ["Equal"] = 187,
        ["Comma"] = 188,
        ["Minus"] = 189,
        ["Period"] = 190,
        ["Slash"] = 191,
        ["Backquote"] = 192,
        ["BracketLeft"] = 219,
        ["Backslash"] = 220,
        ["BracketRight"] = 221,
        ["Quote"] = 222,
        ["IntlBackslash"] = 226,
        ["NumpadMultiply"] = 106,
        ["NumpadAdd"] = 107,
        ["NumpadSubtract"] = 109,
        ["NumpadDecimal"] = 110,
        ["NumpadDivide"] = 111,
        ["NumpadEnter"] = 13,
    };

    /// <summary>The key code: a letter or digit its upper-case character, a named key its own, others by their place; 0 when unknown.</summary>
    public static int Of(string code, string key)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 1 && char.IsAsciiLetterOrDigit(key[0]))
        {
            return char.ToUpperInvariant(key[0]);
        }

        if (code.StartsWith("Numpad", StringComparison.Ordinal) && code.Length == 7 && char.IsAsciiDigit(code[6]))
        {
            return 96 + (code[6] - '0');
        }

        if (code.Length is 2 or 3 && code[0] == 'F' && int.TryParse(code.AsSpan(1), out var f) && f is >= 1 and <= 24)
        {
            return 111 + f;
        }

        if (ByKey.TryGetValue(key, out var named))
        {
            return named;
        }

        if (ByCode.TryGetValue(code, out var placed))
        {
            return placed;
        }

        // A letter or digit key typing another character (a layout's own letters) keeps the code of its place.
        if (code.Length == 4 && code.StartsWith("Key", StringComparison.Ordinal))
        {
            return code[3];
        }

        return code.Length == 6 && code.StartsWith("Digit", StringComparison.Ordinal) ? code[5] : 0;
    }

    /// <summary>0 for a key with one place, <see cref="Left"/> or <see cref="Right"/> for a modifier, <see cref="Numpad"/> for the keypad.</summary>
    public static int LocationOf(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (code.StartsWith("Numpad", StringComparison.Ordinal))
        {
            return Numpad;
        }

        return code switch
        {
            "ShiftLeft" or "ControlLeft" or "AltLeft" or "MetaLeft" => Left,
            "ShiftRight" or "ControlRight" or "AltRight" or "MetaRight" => Right,
            _ => 0,
        };
    }
}
