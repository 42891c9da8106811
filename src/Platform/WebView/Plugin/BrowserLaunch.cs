using Engine.Logging;
using Platform.WebView.Chromium;

namespace Platform.WebView.Plugin;

/// <summary>A browser on its way up, with the options it was launched with (<see cref="WebViewPluginHost.LaunchAhead"/>).</summary>
public sealed class BrowserLaunch
{
    internal BrowserLaunch(ChromiumOptions options, Task<ChromiumBrowser> browser)
    {
        Options = options;
        Browser = browser;
    }

    internal ChromiumOptions Options { get; }

    internal Task<ChromiumBrowser> Browser { get; }

    /// <summary>Closes the browser once it is up, when no host is to take it (the settings were refused, say).</summary>
    public async Task AbandonAsync()
    {
        try
        {
            await (await Browser.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"web view: the browser launched ahead did not start or close: {e.Message}");
        }
    }
}
