namespace Engine.Desktop;

/// <summary>
/// Breaks a text into lines no wider than a width, as the dialogs show it: a line breaks at a space
/// between words, or between any two Chinese characters, and a word breaks inside only when it is
/// wider than a whole line. Spaces at a break are dropped; "\n" starts a new line.
/// </summary>
internal static class TextWrap
{
    // From the CJK radicals on, every character is a place to break (Chinese has no spaces).
    private const char FirstWideCharacter = '\u2E80';

    public static List<string> Lines(string text, float maxWidth, Func<string, float> width)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(width);
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = string.Empty;
            foreach (var unit in Units(paragraph))
            {
                if (line.Length == 0 && unit == " ")
                {
                    continue;
                }

                if (line.Length > 0 && width(line + unit) > maxWidth)
                {
                    lines.Add(line.TrimEnd());
                    line = unit == " " ? string.Empty : unit;
                }
                else
                {
                    line += unit;
                }

                // A word wider than a whole line is cut where it must be.
                while (line.Length > 1 && width(line) > maxWidth)
                {
                    var fits = 1;
                    while (fits < line.Length - 1 && width(line[..(fits + 1)]) <= maxWidth)
                    {
                        fits++;
                    }

                    lines.Add(line[..fits]);
                    line = line[fits..];
                }
            }

            lines.Add(line.TrimEnd());
        }

        return lines;
    }

    // Words, single spaces and single wide characters, in order.
    private static IEnumerable<string> Units(string paragraph)
    {
        var start = 0;
        for (var i = 0; i < paragraph.Length; i++)
        {
            var c = paragraph[i];
            if (c == ' ' || c >= FirstWideCharacter)
            {
                if (i > start)
                {
                    yield return paragraph[start..i];
                }

                yield return c.ToString();
                start = i + 1;
            }
        }

        if (start < paragraph.Length)
        {
            yield return paragraph[start..];
        }
    }
}
