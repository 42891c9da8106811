using System.Buffers;
using System.Text;

namespace Assets.Scripts;

/// <summary>
/// Writes texts into JavaScript source: quoted strings and JSON string literals. Each text is
/// measured first and then written once into a string of its final length, so that long answers
/// leave no intermediate copies behind.
/// </summary>
public static class JavaScriptText
{
    // The longest form a character takes: \uXXXX.
    private const int LongestEscape = 6;

    /// <summary>
    /// The text as a JSON string literal in double quotes: quote, backslash and control characters
    /// escaped (short forms where JSON has them), and U+0085, U+2028 and U+2029 as \u escapes, so the
    /// literal is valid JavaScript too. Other characters stay as they are; null is the empty text.
    /// </summary>
    public static string JsonLiteral(string? text) => Script([], text, []);

    /// <summary>
    /// <paramref name="prefix"/>, then <paramref name="value"/> written as the bridge's JSON and that
    /// JSON as a string literal (as <see cref="JsonLiteral"/> writes it), then <paramref name="suffix"/>:
    /// the form of answers and events that hand the page a JSON text, written without a copy of the
    /// JSON on the way.
    /// </summary>
    public static string WithJsonLiteral<T>(ReadOnlySpan<char> prefix, T value, ReadOnlySpan<char> suffix)
    {
        var json = BridgeJson.WriteUtf8(value);
        var chars = ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetMaxCharCount(json.Length));
        try
        {
            var count = Encoding.UTF8.GetChars(json, chars);
            return Script(prefix, chars.AsSpan(0, count), suffix);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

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

        var length = EscapedLength(text, quote);
        return length == text.Length
            ? text
            : string.Create(length, (text, quote), static (to, state) => WriteEscaped(state.text, state.quote, to));
    }

    // prefix + the text as a literal in double quotes + suffix, in one string of its final length.
    private static string Script(ReadOnlySpan<char> prefix, ReadOnlySpan<char> text, ReadOnlySpan<char> suffix)
    {
        var length = prefix.Length + 1 + EscapedLength(text, '"') + 1 + suffix.Length;
        return string.Create(length, new ScriptParts(prefix, text, suffix), static (to, parts) =>
        {
            parts.Prefix.CopyTo(to);
            var at = parts.Prefix.Length;
            to[at++] = '"';
            at += WriteEscaped(parts.Text, '"', to[at..]);
            to[at++] = '"';
            parts.Suffix.CopyTo(to[at..]);
        });
    }

    private static int EscapedLength(ReadOnlySpan<char> text, char quote)
    {
        Span<char> scratch = stackalloc char[LongestEscape];
        var length = 0;
        foreach (var c in text)
        {
            length += Put(c, quote, scratch);
        }

        return length;
    }

    private static int WriteEscaped(ReadOnlySpan<char> text, char quote, Span<char> to)
    {
        var at = 0;
        foreach (var c in text)
        {
            at += Put(c, quote, to[at..]);
        }

        return at;
    }

    // Writes one character as it stands inside a string enclosed in `quote`; returns how many
    // characters that took.
    private static int Put(char c, char quote, Span<char> to)
    {
        switch (c)
        {
            case '\\':
                return Pair('\\', to);
            case '\n':
                return Pair('n', to);
            case '\r':
                return Pair('r', to);
            case '\t':
                return Pair('t', to);
            case '\b':
                return Pair('b', to);
            case '\f':
                return Pair('f', to);
            case '\u2028' or '\u2029':
                return Unicode(c, to);
        }

        if (c == quote)
        {
            return Pair(c, to);
        }

        if (char.IsControl(c))
        {
            return Unicode(c, to);
        }

        to[0] = c;
        return 1;
    }

    private static int Pair(char second, Span<char> to)
    {
        to[0] = '\\';
        to[1] = second;
        return 2;
    }

    private static int Unicode(char c, Span<char> to)
    {
        to[0] = '\\';
        to[1] = 'u';
        ((int)c).TryFormat(to[2..LongestEscape], out _, "x4", System.Globalization.CultureInfo.InvariantCulture);
        return LongestEscape;
    }

    private readonly ref struct ScriptParts(ReadOnlySpan<char> prefix, ReadOnlySpan<char> text, ReadOnlySpan<char> suffix)
    {
        public ReadOnlySpan<char> Prefix { get; } = prefix;

        public ReadOnlySpan<char> Text { get; } = text;

        public ReadOnlySpan<char> Suffix { get; } = suffix;
    }
}
