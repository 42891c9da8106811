namespace Engine.Networking;

/// <summary>
/// Addresses fit for logs and error texts: the query, the fragment and any user information are
/// cut, since signed addresses carry their credentials there.
/// </summary>
public static class UrlRedaction
{
    public static string Redact(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        var cut = url.IndexOfAny(['?', '#']);
        var text = cut < 0 ? url : url[..cut];
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        var at = text.IndexOf('@');
        return scheme >= 0 && at > scheme ? text[..(scheme + 3)] + text[(at + 1)..] : text;
    }
}
