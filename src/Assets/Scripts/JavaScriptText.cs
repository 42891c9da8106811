using System.Globalization;
using System.Text;

namespace Assets.Scripts;

/// <summary>Writes texts into JavaScript source: quoted strings and JSON string literals.</summary>
public static class JavaScriptText
{
    /// <summary>
    /// The text as a JSON string literal in double quotes: quote, backslash and control characters
    /// escaped (short forms where JSON has them), and U+0085, U+2028 and U+2029 as \u escapes, so the
    /// literal is valid JavaScript too. Other characters stay as they are.
    /// </summary>
    public static string JsonLiteral(string text) => "\"" + Escape(text, '"') + "\"";

    /// <summary>
    /// The text's inside for a JavaScript string enclosed in <paramref name="quote"/>: backslash, that
    /// quote, control characters, U+2028 and U+2029 escaped; a text without them comes back unchanged.
    /// </summary>
    public static string Escape(string? text, char quote)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        StringBuilder? escaped = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var replacement = c switch
            {
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                '\u2028' or '\u2029' => Unicode(c),
                _ when c == quote => "\\" + c,
                _ when char.IsControl(c) => Unicode(c),
                _ => null,
            };
            if (replacement == null)
            {
                escaped?.Append(c);
                continue;
            }

            escaped ??= new StringBuilder(text.Length + 16).Append(text, 0, i);
            escaped.Append(replacement);
        }

        return escaped?.ToString() ?? text;
    }

    private static string Unicode(char c) => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture);
}
