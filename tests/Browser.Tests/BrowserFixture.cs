using Platform.WebView.Chromium;

namespace Browser.Tests;

/// <summary>
/// One headless browser shared by the tests of a class; every test opens its own web views. Its
/// pages have a made-up camera and microphone, and the test origin counts as secure so that they
/// may ask for them.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    internal ChromiumBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync() => Browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions
    {
        FakeMediaDevices = true,
        TrustedOrigins = ["http://" + ViewHarness.Host],
    });

    public async Task DisposeAsync() => await Browser.DisposeAsync();
}
