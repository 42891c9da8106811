namespace Engine.UI;

/// <summary>
/// How wide a text is drawn, in screen pixels, for laying out rich text. The window puts in its
/// font's own measure while it is open, so that what the user clicks is where the glyphs are;
/// without a window an estimate serves (wide East Asian characters one em, the rest half an em).
/// </summary>
public static class UiTextMeasure
{
    private static Func<string, float, float>? _width;

    /// <summary>The measure in use: width of a text at a glyph height.</summary>
    public static Func<string, float, float> Width
    {
        get => _width ?? Estimate;
        set => _width = value;
    }

    /// <summary>Goes back to the estimate (the window, when it closes).</summary>
    public static void Reset() => _width = null;

    /// <summary>The windowless estimate.</summary>
    public static float Estimate(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        var ems = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            ems += IsWide(rune.Value) ? 1f : 0.5f;
        }

        return ems * fontSize;
    }

    /// <summary>Whether a character takes a full em (East Asian wide).</summary>
    internal static bool IsWide(int c) =>
        c is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7A3)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60)
            or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x20000 and <= 0x3FFFD);
}
