/*
 * Checks that settings made on a BrowserView take effect in a real page: which navigations load,
 * how large text is drawn and whether getUserMedia is granted. Each test opens its own
 * ViewHarness, changes the settings of the live view and reads the outcome from the page's script,
 * the queued messages or the captured log. Text zoom and media access are changed on a page that
 * is already loaded, with no reload before the check.
 */
using Engine.Logging;
using Platform.WebView.Chromium;

namespace Browser.Tests;

/// <summary>The app's settings of a web view, applied to the real page: URL patterns, text zoom, camera and microphone.</summary>
public sealed class PageSettingsTests : IClassFixture<BrowserFixture>
{
    private readonly ChromiumBrowser _browser;

    public PageSettingsTests(BrowserFixture fixture)
    {
        _browser = fixture.Browser;
    }

    [Fact]
    public async Task HookedAndDeniedNavigationsAreNotLoadedAndOnlyHookedOnesReachTheQueue()
    {
        using var log = new LogCapture();
        await using var h = await ViewHarness.OpenAsync(_browser);
        foreach (var page in new[] { "index", "hook", "blocked", "blocked-allowed", "other" })
        {
            h.WriteFile(page + ".html", $"<title>{page}</title>");
        }

        // The file names are chosen to overlap: blocked.html matches only deny, while
        // blocked-allowed.html matches deny and allow and still has to load, so allow outranks
        // deny.
        h.View.SetUrlPatterns(UrlPatterns.TryCreate(allow: "-allowed", deny: "blocked", hook: "hook\\.html"));
        await h.LoadAndWaitAsync(h.Home + "index.html");

        // LoadAndWaitAsync would not do here, since it waits for a Loaded message that a hooked or
        // refused page does not queue.
        h.View.EvaluateJs("location.href = '/hook.html?q=1'");
        await h.WaitForMessageAsync(m => m == ViewMessages.Hooked + ":" + h.Home + "hook.html?q=1");
        h.View.EvaluateJs("location.href = '/blocked.html'");
        // No queued message may name blocked.html, so the log line is the sign that the decision
        // has been made and the title can be checked.
        await ViewHarness.WaitUntil(() => log.Contains("navigation to " + h.Home + "blocked.html was refused"));
        Assert.Equal("index", await h.EvaluateStringAsync("document.title"));

        await h.LoadAndWaitAsync(h.Home + "blocked-allowed.html");
        h.View.EvaluateJs("location.href = '/other.html'");
        await h.WaitForMessageAsync(m => m == ViewMessages.Loaded + ":" + h.Home + "other.html");

        // The text "blocked.html" does not occur in "blocked-allowed.html", so the messages of the
        // allowed page pass this check.
        Assert.DoesNotContain(h.Messages, m => m.Contains("blocked.html", StringComparison.Ordinal) || m.StartsWith(ViewMessages.Error, StringComparison.Ordinal));
        Assert.DoesNotContain(h.Messages, m => m == ViewMessages.Started + ":" + h.Home + "hook.html?q=1");
        Assert.Equal("other", await h.EvaluateStringAsync("document.title"));
    }

    [Fact]
    public async Task TextZoomScalesThePagesTextAndStaysForTheNextDocument()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p id=\"p\">字</p><small id=\"s\">s</small>");
        h.WriteFile("two.html", "<p id=\"p\">two</p>");
        const string size = "getComputedStyle(document.getElementById('p')).fontSize";
        await h.LoadAndWaitAsync(h.Home);
        Assert.Equal("16px", await h.EvaluateStringAsync(size));

        h.View.Settings.SetTextZoom(150);
        Assert.Equal("24px", await h.EvaluateStringAsync(size));
        // A small element defaults to 16 / 1.2 = 13.33px, and 1.5 times that is 20px, so relative
        // sizes scale too.
        Assert.Equal("20px", await h.EvaluateStringAsync("getComputedStyle(document.getElementById('s')).fontSize"));
        await h.LoadAndWaitAsync(h.Home + "two.html");
        Assert.Equal("24px", await h.EvaluateStringAsync(size));

        h.View.Settings.SetTextZoom(100);
        Assert.Equal("16px", await h.EvaluateStringAsync(size));
    }

    [Fact]
    public async Task GetUserMediaFollowsTheCameraAndMicrophoneSettings()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>media</p>");
        await h.LoadAndWaitAsync(h.Home);
        // Both outcomes resolve to a string, 'granted' or the error's name. The tracks are stopped
        // so that no device stays open into the next case.
        Task<string?> Ask(string kind) => h.EvaluateStringAsync(
            $"navigator.mediaDevices.getUserMedia({{{kind}: true}}).then(s => {{ s.getTracks().forEach(t => t.stop()); return 'granted'; }}, e => e.name)");

        var cases = new (bool Camera, bool Microphone, string Video, string Audio)[]
        {
            (false, false, "NotAllowedError", "NotAllowedError"),
            (false, true, "NotAllowedError", "granted"),
            (true, false, "granted", "NotAllowedError"),
            (true, true, "granted", "granted"),
        };
        foreach (var (camera, microphone, video, audio) in cases)
        {
            h.View.Settings.SetMediaAccess(camera, microphone);
            // The two flags stand on both sides only so that a failure shows which case it was.
            Assert.Equal((camera, microphone, video, audio), (camera, microphone, await Ask("video"), await Ask("audio")));
        }
    }
}
