using Engine.Logging;
using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>
/// The app's settings of a web view's page: user agent, extra headers, basic authentication, text
/// zoom, camera and microphone access, cookies and the browser cache.
/// </summary>
internal sealed class PageSettings(ViewSession session)
{
    private const int DefaultFontSize = 16;
    private const int DefaultFixedFontSize = 13;

    /// <summary>The user agent of every request and of <c>navigator.userAgent</c> from the next navigation on.</summary>
    public void SetUserAgent(string userAgent) => session.Do(() => session.Page.SetUserAgentAsync(userAgent));

    /// <summary>Headers added to every request the page makes.</summary>
    public void SetExtraHeaders(IReadOnlyDictionary<string, string> headers)
    {
        var copy = new Dictionary<string, string>(headers);
        session.Do(() => session.Page.SetExtraHttpHeadersAsync(copy));
    }

    /// <summary>User name and password answered to the servers' basic authentication requests.</summary>
    public void SetBasicAuth(string userName, string password) =>
        session.Do(() => session.Page.AuthenticateAsync(new Credentials { Username = userName, Password = password }));

    /// <summary>
    /// Scales the page's text to <paramref name="percent"/> of its size, through the browser's
    /// default font sizes: text the page sizes itself in absolute units keeps its size.
    /// </summary>
    public void SetTextZoom(int percent)
    {
        if (percent < 1)
        {
            EngineLog.Warning($"web view: a text zoom of {percent} % was ignored");
            return;
        }

        session.Do(() => session.Page.Client.SendAsync("Page.setFontSizes", new
        {
            fontSizes = new { standard = DefaultFontSize * percent / 100, @fixed = DefaultFixedFontSize * percent / 100 },
        }));
    }

    /// <summary>
    /// Grants or refuses pages the camera and the microphone, so that <c>getUserMedia</c> succeeds
    /// or fails without asking anyone. The browser keeps one answer for all its pages.
    /// </summary>
    public void SetMediaAccess(bool camera, bool microphone) =>
        session.Do(() => Task.WhenAll(SetPermissionAsync("camera", camera), SetPermissionAsync("microphone", microphone)));

    public void ClearCookies() => session.Do(() => session.Page.Client.SendAsync("Network.clearBrowserCookies", new { }));

    public void ClearCache() => session.Do(() => session.Page.Client.SendAsync("Network.clearBrowserCache", new { }));

    /// <summary>Queues the cookies of an address as one "name=value; ..." text under "CallOnCookies".</summary>
    public void GetCookies(string url) => session.Do(async () =>
    {
        var cookies = await session.Page.GetCookiesAsync(url).ConfigureAwait(false);
        session.Post(ViewMessages.Cookies, string.Join("; ", cookies.Select(c => c.Name + "=" + c.Value)));
    });

    private Task<System.Text.Json.JsonElement?> SetPermissionAsync(string name, bool granted) =>
        session.Page.Client.SendAsync("Browser.setPermission", new { permission = new { name }, setting = granted ? "granted" : "denied" });
}
