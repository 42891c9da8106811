/*
 * Loads the built-in site into a real browser view and plays the app's side of the bridge by hand.
 * A test waits for the page's JSON request among the harness's messages, takes its id with IdOf,
 * and answers by evaluating the page function named after method and id. It then reads from the
 * DOM what the page made of the answer.
 */
using Platform.WebView.Chromium;
using TestSupport;

namespace Browser.Tests;

/// <summary>The built-in web package's page (web/site) in the real browser.</summary>
public sealed class WebPackagePageTests : IClassFixture<BrowserFixture>
{
    private readonly ChromiumBrowser _browser;

    public WebPackagePageTests(BrowserFixture fixture)
    {
        _browser = fixture.Browser;
    }

    /// <summary>
    /// The JSON starts after the message's first colon, so a prefix followed by :{"id":3} gives 3.
    /// A message without a numeric id throws.
    /// </summary>
    private static int IdOf(string message) =>
        System.Text.Json.JsonDocument.Parse(message[(message.IndexOf(':', StringComparison.Ordinal) + 1)..]).RootElement.GetProperty("id").GetInt32();

    // A view of the built-in page's files, loaded.
    private async Task<ViewHarness> OpenPageAsync()
    {
        var h = await ViewHarness.OpenAsync(_browser);
        try
        {
            foreach (var file in Directory.GetFiles(RepositoryFolders.WebSite, "*", SearchOption.AllDirectories))
            {
                // The relative path keeps the site's subfolders, so the page's own links resolve
                // under the harness's origin.
                h.WriteFile(Path.GetRelativePath(RepositoryFolders.WebSite, file), File.ReadAllText(file));
            }

            await h.LoadAndWaitAsync(h.Home);
            return h;
        }
        catch
        {
            // The caller owns the harness only once it has been returned; if copying or loading
            // fails, no await using holds it yet, so it is disposed here.
            await h.DisposeAsync();
            throw;
        }
    }

    [Fact]
    public async Task The_page_shows_it_loaded_and_calls_the_bridge_and_takes_the_answer()
    {
        await using var h = await OpenPageAsync();
        Assert.Equal("true", await h.EvaluateStringAsync("document.getElementById('status').dataset.loaded"));

        // The page asks for the version once it has loaded, then again at each click.
        var atLoad = await h.WaitForMessageAsync(m => m.Contains("\"method\":\"NativeGetVersion\"", StringComparison.Ordinal));
        // The closing , '' makes the evaluation's result a plain string, whatever the page's
        // function returns.
        await h.EvaluateStringAsync($"window.NativeGetVersion{IdOf(atLoad)}('1.2.3'), ''");
        Assert.Equal("NativeGetVersion: 1.2.3", await h.EvaluateStringAsync("document.getElementById('answer').textContent"));

        await h.EvaluateStringAsync("document.getElementById('version').click(), ''");
        // The request made at load is still among the messages searched, so it is excluded to find
        // the one the click caused.
        var clicked = await h.WaitForMessageAsync(m => m.Contains("\"method\":\"NativeGetVersion\"", StringComparison.Ordinal) && m != atLoad);
        await h.EvaluateStringAsync($"window.NativeGetVersion{IdOf(clicked)}('2.0.0'), ''");
        Assert.Equal("NativeGetVersion: 2.0.0", await h.EvaluateStringAsync("document.getElementById('answer').textContent"));
    }

    [Fact]
    public async Task The_samples_fetch_from_the_local_services_the_app_names()
    {
        await using var h = await OpenPageAsync();
        var asked = await h.WaitForMessageAsync(m => m.Contains("\"method\":\"NativeStorageGet\"", StringComparison.Ordinal));
        // The key in the page's script has to equal the app's constant; changing one without the
        // other fails here.
        Assert.Contains($"\"key\":\"{Shell.AppScene.LocalServicesKey}\"", asked, StringComparison.Ordinal);
        await h.EvaluateStringAsync($"window.NativeStorageGet{IdOf(asked)}('http://127.0.0.1:6123/'), ''");

        // The cards are made once the answer is in (before the next script runs).
        var request = await h.EvaluateStringAsync("document.querySelector('[data-method=NativeMapResourceToLocal] textarea').value");
        // The answered address ends in a slash and the sample's path follows it directly, giving
        // one slash between port and path.
        Assert.Contains("\"http://127.0.0.1:6123/resources/samples/pixel.png\"", request, StringComparison.Ordinal);
        Assert.Contains("\"http://127.0.0.1:6123/media/sample.mp3\"", request, StringComparison.Ordinal);
        Assert.Equal("http://127.0.0.1:6123/", await h.EvaluateStringAsync("document.getElementById('services').textContent"));
    }
}
