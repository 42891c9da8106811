using Platform.WebView.Chromium;

namespace Browser.Tests;

/// <summary>The built-in web package's page (web/site) in the real browser.</summary>
public sealed class WebPackagePageTests : IClassFixture<BrowserFixture>
{
    private readonly ChromiumBrowser _browser;

    public WebPackagePageTests(BrowserFixture fixture)
    {
        _browser = fixture.Browser;
    }

    private static string Site()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var site = Path.Combine(dir.FullName, "web", "site");
            if (Directory.Exists(site))
            {
                return site;
            }
        }

        throw new DirectoryNotFoundException("web/site was not found above the test output.");
    }

    [Fact]
    public async Task The_page_shows_it_loaded_and_calls_the_bridge_and_takes_the_answer()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        foreach (var file in Directory.GetFiles(Site(), "*", SearchOption.AllDirectories))
        {
            h.WriteFile(Path.GetRelativePath(Site(), file), File.ReadAllText(file));
        }

        await h.LoadAndWaitAsync(h.Home);
        Assert.Equal("true", await h.EvaluateStringAsync("document.getElementById('status').dataset.loaded"));

        await h.EvaluateStringAsync("document.getElementById('version').click(), ''");
        await h.WaitForMessageAsync(m => m == ViewMessages.FromPage + ":{\"method\":\"NativeGetVersion\",\"id\":1}");

        await h.EvaluateStringAsync("window.NativeGetVersion1('1.2.3'), ''");
        Assert.Equal("NativeGetVersion: 1.2.3", await h.EvaluateStringAsync("document.getElementById('answer').textContent"));
    }
}
