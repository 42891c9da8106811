/*
 * Translates X key names and symbols into DOM names through two tables that are built once and
 * then only read. XKeyboard.Stroke calls CodeOf with the key's layout name for its place, and
 * KeyOf with the keysym and its character for its meaning. KeyOf tries the named symbols first,
 * then the function key and dead key ranges, and only then the character itself.
 */
using System.Collections.Frozen;
using System.Globalization;

namespace Engine.Desktop.Input.X11;

/// <summary>
/// What X keys are called on a web page: the DOM code of a key's place (from its keyboard-layout
/// name, which does not change with the layout) and the DOM key value of a symbol that types no
/// character.
/// </summary>
internal static class XKeyNames
{
    /// <summary>
    /// Looked up by exact, case-sensitive name; CodeOf turns a null or unknown name into an empty
    /// string.
    /// </summary>
    private static readonly FrozenDictionary<string, string> Codes = BuildCodes();

    /// <summary>
    /// Several symbols may share a name: 0xffe1 and 0xffe2, the left and right keys, are both
    /// "Shift". XKeyboard.Stroke compares the results with "Shift", "Control", "Alt" and "Meta" to
    /// find a key's own modifier, so these spellings must stay in step with it.
    /// </summary>
    private static readonly FrozenDictionary<uint, string> Named = new Dictionary<uint, string>
    {
        [0xff08] = "Backspace",
        [0xff09] = "Tab",
        [0xfe20] = "Tab",
        [0xff0d] = "Enter",
        [0xff8d] = "Enter",
        [0xff13] = "Pause",
        [0xff14] = "ScrollLock",
        [0xff1b] = "Escape",
        [0xffff] = "Delete",
        [0xff9f] = "Delete",
        [0xff50] = "Home",
        [0xff95] = "Home",
        [0xff51] = "ArrowLeft",
        [0xff96] = "ArrowLeft",
        [0xff52] = "ArrowUp",
        [0xff97] = "ArrowUp",
        [0xff53] = "ArrowRight",
        [0xff98] = "ArrowRight",
        [0xff54] = "ArrowDown",
        [0xff99] = "ArrowDown",
        [0xff55] = "PageUp",
        [0xff9a] = "PageUp",
        [0xff56] = "PageDown",
        [0xff9b] = "PageDown",
        [0xff57] = "End",
        [0xff9c] = "End",
        [0xff9d] = "Clear",
        [0xff63] = "Insert",
        [0xff9e] = "Insert",
        [0xff61] = "PrintScreen",
        [0xff67] = "ContextMenu",
        [0xff7f] = "NumLock",
        [0xffe5] = "CapsLock",
        [0xffe1] = "Shift",
        [0xffe2] = "Shift",
        [0xffe3] = "Control",
        [0xffe4] = "Control",
        [0xffe7] = "Meta",
        [0xffe8] = "Meta",
        [0xffe9] = "Alt",
        [0xffea] = "Alt",
        [0xffeb] = "Meta",
        [0xffec] = "Meta",
        [0xfe03] = "AltGraph",
    }.ToFrozenDictionary();

    /// <summary>The DOM code of the key with this layout name ("AC01" is "KeyA"); empty when it has none.</summary>
    public static string CodeOf(string? xkbName) => xkbName != null && Codes.TryGetValue(xkbName, out var code) ? code : string.Empty;

    /// <summary>
    /// The DOM key value of a symbol: its character when it types one, else its name ("Enter",
    /// "F5", "Dead" for a dead key, "Unidentified" for one without a name).
    /// </summary>
    public static string KeyOf(uint keysym, uint character)
    {
        // Must come before the character test: Enter, Tab, Backspace and Escape also have control
        // characters, which would end as "Unidentified" below.
        if (Named.TryGetValue(keysym, out var name))
        {
            return name;
        }

        // The function keys are numbered without gaps: 0xffbe gives F1, 0xffc2 gives 4 + 1 = F5,
        // and 0xffd5 gives 23 + 1 = F24.
        if (keysym is >= 0xffbe and <= 0xffd5)
        {
            return "F" + (keysym - 0xffbe + 1).ToString(CultureInfo.InvariantCulture);
        }

        // A dead key types nothing until the next key, so it is reported as "Dead" whichever
        // accent it holds.
        if (keysym is >= 0xfe50 and <= 0xfe8f)
        {
            return "Dead";
        }

        // Zero, meaning no character, fails the first test along with the control characters.
        // Surrogates and values above 0x10ffff are kept out because ConvertFromUtf32 throws on
        // them. For example, 0xe9 gives "é".
        return character >= 0x20 && character != 0x7f && character <= 0x10ffff && !(character is >= 0xd800 and <= 0xdfff)
            ? char.ConvertFromUtf32((int)character)
            : "Unidentified";
    }

    private static FrozenDictionary<string, string> BuildCodes()
    {
        // Holds the keys whose names follow no countable pattern; the loops below add the rest.
        // The two do not overlap: the letters end at AD10, AC09 and AB07, and the entries here go
        // on from AD11, AC10 and AB08.
        var codes = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["TLDE"] = "Backquote",
            ["AE11"] = "Minus",
            ["AE12"] = "Equal",
            ["BKSP"] = "Backspace",
            ["TAB"] = "Tab",
            ["AD11"] = "BracketLeft",
            ["AD12"] = "BracketRight",
            ["BKSL"] = "Backslash",
            ["CAPS"] = "CapsLock",
            ["AC10"] = "Semicolon",
            ["AC11"] = "Quote",
            ["RTRN"] = "Enter",
            ["LFSH"] = "ShiftLeft",
            ["AB08"] = "Comma",
            ["AB09"] = "Period",
            ["AB10"] = "Slash",
            ["RTSH"] = "ShiftRight",
            ["LCTL"] = "ControlLeft",
            ["LALT"] = "AltLeft",
            ["SPCE"] = "Space",
            ["RALT"] = "AltRight",
            ["RCTL"] = "ControlRight",
            ["LWIN"] = "MetaLeft",
            ["RWIN"] = "MetaRight",
            ["COMP"] = "ContextMenu",
            ["MENU"] = "ContextMenu",
            ["ESC"] = "Escape",
            ["PRSC"] = "PrintScreen",
            ["SCLK"] = "ScrollLock",
            ["PAUS"] = "Pause",
            ["INS"] = "Insert",
            ["HOME"] = "Home",
            ["PGUP"] = "PageUp",
            ["DELE"] = "Delete",
            ["END"] = "End",
            ["PGDN"] = "PageDown",
            ["UP"] = "ArrowUp",
            ["LEFT"] = "ArrowLeft",
            ["DOWN"] = "ArrowDown",
            ["RGHT"] = "ArrowRight",
            ["NMLK"] = "NumLock",
            ["KPDV"] = "NumpadDivide",
            ["KPMU"] = "NumpadMultiply",
            ["KPSU"] = "NumpadSubtract",
            ["KPAD"] = "NumpadAdd",
            ["KPEN"] = "NumpadEnter",
            ["KPDL"] = "NumpadDecimal",
            ["KPEQ"] = "NumpadEqual",
            ["LSGT"] = "IntlBackslash",
            ["AB11"] = "IntlRo",
            ["AE13"] = "IntlYen",
        };

        // The letter rows by place, left to right, as on a US keyboard.
        foreach (var (row, letters) in new[] { ("AD", "QWERTYUIOP"), ("AC", "ASDFGHJKL"), ("AB", "ZXCVBNM") })
        {
            for (var i = 0; i < letters.Length; i++)
            {
                // Places count from 01 with two digits, hence i + 1 and the padding: row "AC" with
                // i = 0 gives "AC01" for "KeyA", and row "AD" with i = 9 gives "AD10" for "KeyP".
                codes[string.Create(CultureInfo.InvariantCulture, $"{row}{i + 1:00}")] = "Key" + letters[i];
            }
        }

        // The digit row starts at 1 and ends with 0: AE01 is "Digit1", and AE10 gives 10 % 10 = 0,
        // so "Digit0".
        for (var i = 1; i <= 10; i++)
        {
            codes[string.Create(CultureInfo.InvariantCulture, $"AE{i:00}")] = "Digit" + (i % 10).ToString(CultureInfo.InvariantCulture);
        }

        // Runs to 24, the same last function key as the range in KeyOf.
        for (var i = 1; i <= 24; i++)
        {
            codes[string.Create(CultureInfo.InvariantCulture, $"FK{i:00}")] = "F" + i.ToString(CultureInfo.InvariantCulture);
        }

        // Keypad names carry one unpadded digit, so KP7 is "Numpad7".
        for (var i = 0; i <= 9; i++)
        {
            codes["KP" + i.ToString(CultureInfo.InvariantCulture)] = "Numpad" + i.ToString(CultureInfo.InvariantCulture);
        }

        // The comparer is passed again because the frozen copy does not take it over from the
        // dictionary.
        return codes.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
