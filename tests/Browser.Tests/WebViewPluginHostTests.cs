/*
 * Checks what becomes of a started browser that its WebViewPluginHost does not use, either because
 * the host is disposed early or because the browser was launched for another virtual host.
 * StartBrowser only begins the work; BrowserAsync is awaited for the browser the host ended up
 * with.
 */
using Platform.WebView.Chromium;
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

        // The host still hands over its browser after disposal, which lets the test see that it
        // was disconnected.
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

    [Fact]
    public async Task A_browser_launched_ahead_is_taken_by_a_host_with_its_options_and_closed_by_one_with_others()
    {
        using var folder = new TempFolder();
        var browser = new ChromiumOptions { DataFolder = folder.Path };
        // "TestApp" differs from the launch's "testapp" only in case and must still match, while
        // "otherapp" must not.
        await using var same = new WebViewPluginHost(new WebViewPluginSettings { VirtualHost = "TestApp", WebRoot = folder.Path, Browser = browser });
        await using var other = new WebViewPluginHost(new WebViewPluginSettings { VirtualHost = "otherapp", WebRoot = folder.Path, Browser = browser });
        var taken = WebViewPluginHost.LaunchAhead("testapp", browser);
        var refused = WebViewPluginHost.LaunchAhead("testapp", browser);

        same.StartBrowser(taken);
        other.StartBrowser(refused);

        Assert.Same(await taken.Browser, await same.BrowserAsync());
        var own = await other.BrowserAsync();
        Assert.NotSame(await refused.Browser, own);
        Assert.True(own.IsConnected);
        // The refused browser may still be connected when the other host has its own, so its
        // closing is polled for.
        await ViewHarness.WaitUntil(async () => !(await refused.Browser).IsConnected);
    }
}
