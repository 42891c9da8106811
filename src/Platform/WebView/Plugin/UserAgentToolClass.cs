using Engine.Java;

namespace Platform.WebView.Plugin;

/// <summary><c>webview.plugin.UserAgentTool</c>: the browser's own user agent, before the app adds its fields.</summary>
internal sealed class UserAgentToolClass(WebViewPluginHost host) : JavaClassImplementation(Name)
{
    public const string Name = "webview.plugin.UserAgentTool";

    private string? _userAgent;

    /// <summary>Waits for the browser on first use (it starts then); later calls answer at once.</summary>
    public string getUserAgent(JavaInstance? context) =>
        _userAgent ??= Task.Run(async () => await (await host.BrowserAsync().ConfigureAwait(false)).UserAgentAsync().ConfigureAwait(false))
            .GetAwaiter().GetResult();
}
