using Platform.WebView.Chromium;

namespace Browser.Tests;

/// <summary>One headless browser shared by the tests of a class; every test opens its own web views.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    internal ChromiumBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync() => Browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions());

    public async Task DisposeAsync() => await Browser.DisposeAsync();
}
