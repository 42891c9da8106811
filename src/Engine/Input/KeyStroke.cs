namespace Engine.Input;

/// <summary>
/// One key pressed or released, as a web page sees it: <see cref="Code"/> names the key's place on
/// the keyboard ("KeyA", "ShiftLeft"; empty when it has none), <see cref="Key"/> what it means with
/// the layout and modifiers ("a", "A", "Enter", "中"), <see cref="Text"/> the text a press types
/// (empty for keys that type nothing, and while Control, Alt or Meta is held), <see cref="Repeat"/>
/// whether it is a press repeated by holding the key.
/// </summary>
public sealed record KeyStroke(string Code, string Key, KeyModifiers Modifiers, bool Repeat, string Text)
{
    /// <summary>The text a key types: its own character, a carriage return for Enter, nothing while a command modifier is held.</summary>
    public static string TextOf(string key, KeyModifiers modifiers)
    {
        if ((modifiers & (KeyModifiers.Control | KeyModifiers.Alt | KeyModifiers.Meta)) != 0)
        {
            return string.Empty;
        }

        if (key == "Enter")
        {
            return "\r";
        }

        // A named key ("Backspace") is longer than one character; a character key is one (a pair
        // of surrogates counts as one).
        var one = key.Length == 1 || (key.Length == 2 && char.IsSurrogatePair(key[0], key[1]));
        return one && !char.IsControl(key, 0) ? key : string.Empty;
    }
}
