namespace Platform.WebView.Chromium;

/// <summary>
/// Keys of the messages a web view queues for the app: each message is the key, a colon and the
/// payload.
/// </summary>
internal static class ViewMessages
{
    public const string FromPage = "CallFromJS";
    public const string Error = "CallOnError";
    public const string HttpError = "CallOnHttpError";
    public const string Started = "CallOnStarted";
    public const string Loaded = "CallOnLoaded";
    public const string Cookies = "CallOnCookies";
    public const string Hooked = "CallOnHooked";

    /// <summary>A page opened a file input; the app answers whether the chooser may go on.</summary>
    public const string FileChooser = "RequestFileChooserPermissions";

    /// <summary>The error text of a page whose renderer process ended; the app restores the page on it.</summary>
    public const string RendererGone = "DidTerminate: the page's renderer process ended";

    /// <summary>The error text of a page whose browser or protocol session was lost; restored the same way.</summary>
    public const string SessionGone = "DidTerminate: the page's browser session was lost";

    public static string Compose(string key, string payload) => key + ":" + payload;
}
