using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Shell;

/// <summary>
/// Says what is wrong with a settings file in its own terms: the key (its path from the top of the
/// file), the value found there, and what that key takes: a whole number, one of a list of names,
/// an object with certain keys. The reader's own message names the program's types, which mean
/// nothing to whoever wrote the file.
/// </summary>
internal static class SettingsErrorText
{
    private const int MaxValueCharacters = 60;

    /// <summary>The message for a file whose text <paramref name="json"/> the reader refused with <paramref name="error"/>.</summary>
    public static string Describe(string source, string json, JsonException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException syntax)
        {
            return string.Create(CultureInfo.InvariantCulture, $"The settings file {source} is not valid JSON at line {syntax.LineNumber + 1}, column {syntax.BytePositionInLine + 1}: {ReaderMessage(syntax)}");
        }

        using (document)
        {
            var keys = KeysOf(error.Path);
            var (expected, known) = Walk(typeof(SettingsFile), keys);
            var key = keys.Count == 0 ? "the file" : $"'{string.Join('.', keys)}'";
            if (known != null)
            {
                return $"The settings file {source} has an unknown key {key}; the keys there are {string.Join(", ", known)}.";
            }

            var found = ValueAt(document.RootElement, keys);
            return keys.Count == 0
                ? $"The settings file {source} must hold a JSON object of settings, not {found}."
                : $"In the settings file {source}, {key} must be {expected}, not {found}.";
        }
    }

    // The keys and list positions of a reader's path such as $.share.outcome, $.list[0] or $['a.b'].
    private static List<string> KeysOf(string? path)
    {
        var keys = new List<string>();
        if (string.IsNullOrEmpty(path))
        {
            return keys;
        }

        var at = path.StartsWith('$') ? 1 : 0;
        while (at < path.Length)
        {
            if (path[at] == '.')
            {
                var end = path.IndexOfAny(['.', '['], at + 1);
                end = end < 0 ? path.Length : end;
                keys.Add(path[(at + 1)..end]);
                at = end;
            }
            else if (path.AsSpan(at).StartsWith("['", StringComparison.Ordinal))
            {
                var end = path.IndexOf("']", at + 2, StringComparison.Ordinal);
                end = end < 0 ? path.Length : end;
                keys.Add(path[(at + 2)..end]);
                at = Math.Min(path.Length, end + 2);
            }
            else if (path[at] == '[')
            {
                var end = path.IndexOf(']', at);
                end = end < 0 ? path.Length : end;
                keys.Add(path[(at + 1)..end]);
                at = Math.Min(path.Length, end + 1);
            }
            else
            {
                break;
            }
        }

        return keys;
    }

    // Follows the keys through the settings' types: what the last one takes, or, when a key names
    // nothing there, the keys its object has.
    private static (string Expected, IReadOnlyList<string>? Known) Walk(Type type, List<string> keys)
    {
        foreach (var key in keys)
        {
            type = Nullable.GetUnderlyingType(type) ?? type;
            if (ElementOf(type) is { } element)
            {
                type = element;
                continue;
            }

            var property = Properties(type).FirstOrDefault(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase));
            if (property == null)
            {
                return (string.Empty, Properties(type).Select(p => JsonNamingPolicy.CamelCase.ConvertName(p.Name)).ToArray());
            }

            type = property.PropertyType;
        }

        return (Expected(type), null);
    }

    private static IEnumerable<PropertyInfo> Properties(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0);

    // The element of a list, or the value of an object of names (a dictionary).
    private static Type? ElementOf(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) ? type.GetGenericArguments()[1]
        : null;

    private static string Expected(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsEnum)
        {
            return "one of " + string.Join(", ", Enum.GetNames(type)) + " (a name in double quotes)";
        }

        if (type == typeof(string))
        {
            return "a text in double quotes";
        }

        if (type == typeof(bool))
        {
            return "true or false";
        }

        if (type == typeof(int) || type == typeof(long))
        {
            return "a whole number";
        }

        if (type == typeof(float) || type == typeof(double))
        {
            return "a number";
        }

        if (type.IsArray)
        {
            return "a list [ ] of " + Plural(Expected(type.GetElementType()!));
        }

        if (ElementOf(type) is { } value)
        {
            return "an object whose values are each " + Expected(value);
        }

        return "an object { } with the keys " + string.Join(", ", Properties(type).Select(p => JsonNamingPolicy.CamelCase.ConvertName(p.Name)));
    }

    private static string Plural(string expected) => expected.StartsWith("a text", StringComparison.Ordinal) ? "texts in double quotes" : expected;

    // The value the file holds at the keys, as written there (cut when long), or a note that there is none.
    private static string ValueAt(JsonElement root, List<string> keys)
    {
        var element = root;
        foreach (var key in keys)
        {
            if (element.ValueKind == JsonValueKind.Object)
            {
                var match = element.EnumerateObject().LastOrDefault(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase));
                if (match.Value.ValueKind == JsonValueKind.Undefined)
                {
                    return "nothing";
                }

                element = match.Value;
            }
            else if (element.ValueKind == JsonValueKind.Array && int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < element.GetArrayLength())
            {
                element = element[index];
            }
            else
            {
                return "nothing";
            }
        }

        var text = element.GetRawText();
        return text.Length > MaxValueCharacters ? text[..MaxValueCharacters] + "…" : text;
    }

    // The reader's own words about the syntax, without the position it also adds (given above).
    private static string ReaderMessage(JsonException syntax)
    {
        var message = syntax.Message;
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).TrimEnd(' ', '|', '.') + ".";
    }
}
