using System.Text.Json;
using System.Text.Json.Nodes;

namespace Assets.Scripts;

/// <summary>
/// A page text as the log may show it: some bridge requests carry credentials, tokens or stored
/// values, so fields whose names say so have their values replaced, at any depth. A text that is
/// not a JSON object shows only its length. The page decides how long a text is, so what reaches
/// the log is cut at <see cref="MaxLength"/> characters; and whatever the page sent, describing it
/// never throws, so one hostile text costs only itself.
/// </summary>
public static class BridgeLogText
{
    /// <summary>The most characters of one page text that reach the log.</summary>
    public const int MaxLength = 2000;

    private const string Hidden = "***";

    // Duplicate names are refused here as the bridge's reader refuses them: the text is unreadable.
    private static readonly JsonDocumentOptions ParseOptions = new() { AllowDuplicateProperties = false };

    // Names (compared without case) whose values never reach the log.
    private static readonly string[] SecretNameParts =
        ["secret", "token", "password", "passwd", "sign", "credential", "auth", "cookie", "ticket", "key", "session"];

    private static readonly HashSet<string> SecretNames = new(StringComparer.OrdinalIgnoreCase) { "value", "code", "phone", "url", "urls", "bgmURL", "effectPath", "appId", "text", "content" };

    // Field names that only name things and are safe to show, even though they contain a secret word.
    private static readonly HashSet<string> ShownNames = new(StringComparer.Ordinal) { "method", "id", "key", "methodName" };

    public static string Describe(string? text)
    {
        if (string.IsNullOrEmpty(text) || text[0] != '{')
        {
            return $"(text of {text?.Length ?? 0} characters)";
        }

        try
        {
            var root = JsonNode.Parse(text, documentOptions: ParseOptions) as JsonObject;
            if (root == null)
            {
                return $"(text of {text.Length} characters)";
            }

            Redact(root);
            return Clip(root.ToJsonString());
        }
        catch (JsonException)
        {
            return $"(unreadable JSON of {text.Length} characters)";
        }
    }

    /// <summary>The text itself when it is at most <see cref="MaxLength"/> characters, else its start and its length.</summary>
    public static string Clip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= MaxLength)
        {
            return text;
        }

        var end = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return text[..end] + $"… (cut; {text.Length} characters)";
    }

    private static void Redact(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToArray())
                {
                    if (IsSecret(name))
                    {
                        obj[name] = Hidden;
                    }
                    else
                    {
                        Redact(obj[name]);
                    }
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    Redact(item);
                }

                break;
        }
    }

    private static bool IsSecret(string name) =>
        !ShownNames.Contains(name)
        && (SecretNames.Contains(name) || SecretNameParts.Any(part => name.Contains(part, StringComparison.OrdinalIgnoreCase)));
}
