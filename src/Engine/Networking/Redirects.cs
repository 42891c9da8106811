namespace Engine.Networking;

/// <summary>One request of a chain of redirects: where it goes, its method and body, and whether it still carries the caller's credentials.</summary>
internal sealed record RedirectHop(Uri Uri, string Method, byte[]? Body, string? BodyType, bool Authorized);

/// <summary>
/// Which redirects a request follows: to an http or https address, at most
/// <see cref="MaxFollowed"/> in a row, never from https down to http. The method and body change
/// as browsers change them (a 303, or a 301 or 302 of a POST, goes on as a GET without its body);
/// the credentials stay with the address they were given for.
/// </summary>
internal static class Redirects
{
    public const int MaxFollowed = 50;

    /// <summary>
    /// The next request when <paramref name="response"/> is a redirect to follow; else null, with
    /// the reason when it is a redirect that is not followed (its answer is then no result).
    /// </summary>
    public static (RedirectHop? Next, string? Refusal) Next(HttpResponseMessage response, RedirectHop current, int followed)
    {
        var status = (int)response.StatusCode;
        if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
        {
            return (null, null);
        }

        var target = location.IsAbsoluteUri ? location : new Uri(current.Uri, location);
        var shown = UrlRedaction.Redact(target.OriginalString);
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            return (null, $"{StatusLine(response)}: the redirect to \"{shown}\" is refused: only http and https addresses are fetched");
        }

        if (followed >= MaxFollowed || (current.Uri.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp))
        {
            return (null, $"{StatusLine(response)}: the redirect to \"{shown}\" is not followed");
        }

        var asGet = status == 303 ? !string.Equals(current.Method, "HEAD", StringComparison.OrdinalIgnoreCase)
            : status is 301 or 302 && string.Equals(current.Method, "POST", StringComparison.OrdinalIgnoreCase);
        var sameOrigin = Uri.Compare(current.Uri, target, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
        return (asGet
            ? new RedirectHop(target, "GET", null, null, current.Authorized && sameOrigin)
            : current with { Uri = target, Authorized = current.Authorized && sameOrigin }, null);
    }

    /// <summary>"HTTP/1.1 404 Not Found": the answer's version, status and reason.</summary>
    public static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
}
