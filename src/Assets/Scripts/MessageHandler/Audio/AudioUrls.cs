namespace Assets.Scripts.MessageHandler.Audio;

/// <summary>Which sound addresses the page may give: http and https, or the app's own origin (its installed package).</summary>
internal static class AudioUrls
{
    /// <summary>The bridge's common failure code: a sound that may not or cannot be had.</summary>
    public const int Refused = 400;

    /// <summary>A request's one address (when not empty) and then its list's non-empty ones, in order.</summary>
    public static List<string> Listed(string? url, string?[]? urls)
    {
        var listed = new List<string>();
        if (!string.IsNullOrEmpty(url))
        {
            listed.Add(url);
        }

        listed.AddRange((urls ?? []).Where(u => !string.IsNullOrEmpty(u))!);
        return listed;
    }

    public static bool IsAllowed(string url) =>
        (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        || Update.InstalledPackage.Owns(url);
}
