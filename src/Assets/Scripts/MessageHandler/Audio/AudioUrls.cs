namespace Assets.Scripts.MessageHandler.Audio;

/// <summary>Which sound addresses the page may give: http and https, or the app's own origin.</summary>
internal static class AudioUrls
{
    /// <summary>The bridge's common failure code: a sound that may not or cannot be had.</summary>
    public const int Refused = 400;

    public static bool IsAllowed(string url) =>
        (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        || Hybrid.NativeSetRestoreURLHandler.IsOnOrigin(url, Main.AppOrigin);
}
