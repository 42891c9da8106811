using Platform.WebView.Plugin;
using TestSupport;

namespace Browser.Tests;

public sealed class WebViewPluginHostTests
{
    [Fact]
    public async Task A_host_disposed_while_its_browser_starts_closes_that_browser()
    {
        using var folder = new TempFolder();
        var host = new WebViewPluginHost(new WebViewPluginSettings { VirtualHost = "testapp", WebRoot = folder.Path });
        host.StartBrowser();

        await host.DisposeAsync();

        var browser = await host.BrowserAsync();
        try
        {
            Assert.False(browser.IsConnected);
        }
        finally
        {
            await browser.DisposeAsync();
        }
    }
}
