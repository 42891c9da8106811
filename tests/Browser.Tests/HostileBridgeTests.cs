using Engine.Logging;
using Platform.WebView.Chromium;

namespace Browser.Tests;

/// <summary>What a page can throw at the bridge binding, from each kind of frame, and what the web view keeps.</summary>
public sealed class HostileBridgeTests : IClassFixture<BrowserFixture>
{
    // Every kind of value a page can hand the binding: no text, texts that are not JSON, JSON that is
    // not the bridge's envelope, and envelopes with the wrong field types.
    private const string Payloads =
        "[undefined, 5, {}, 'x', '', 'null', '[]', '\"s\"', '{\"type\":1}', '{\"type\":\"app-bridge\"}', " +
        "'{\"type\":\"app-bridge\",\"text\":5}', '{\"type\":\"other\",\"text\":\"t\"}', '{\"type\":\"app-bridge\",\"text\":\"forged\"}', " +
        "'x'.repeat(1 << 20)]";

    private readonly ChromiumBrowser _browser;

    public HostileBridgeTests(BrowserFixture fixture)
    {
        _browser = fixture.Browser;
    }

    public static TheoryData<string> Frames => new() { "sandboxed srcdoc frame", "outside page", "app page" };

    [Theory]
    [MemberData(nameof(Frames))]
    public async Task AnyPayloadFromAnyFrameLeavesTheBridgeWorking(string frame)
    {
        using var log = new LogCapture();
        await using var h = await ViewHarness.OpenAsync(_browser);
        var name = h.View.BindingName;
        var fire = "(n => { for (const p of " + Payloads + ") { try { window[n](p); } catch (e) {} } return 'fired'; })";
        h.WriteFile("index.html",
            "<iframe sandbox=\"allow-scripts\" srcdoc=\"<script>onmessage = e => parent.postMessage(" + fire.Replace("\"", "&quot;", StringComparison.Ordinal) +
            "(e.data), '*')</script>\"></iframe><script>onmessage = e => window.fromFrame = e.data;</script>");
        await h.LoadAndWaitAsync(h.Home);
        if (frame == "outside page")
        {
            h.View.LoadHtml("<p>outside</p>", "http://other.invalid/page.html");
            await h.WaitForMessageAsync(m => m == ViewMessages.Loaded + ":http://other.invalid/page.html");
        }

        // The page has no name for the binding: neither the old fixed one nor the view's own.
        Assert.Equal("undefined|false", await h.EvaluateStringAsync(
            "typeof window.__shellBridgePost + '|' + Object.getOwnPropertyNames(window).includes('" + name + "')"));

        // A page that reaches the binding anyway (put back in every frame here), and calls a binding
        // the bridge does not own.
        await h.View.Page.Client.SendAsync("Runtime.removeBinding", new { name });
        await h.View.Page.Client.SendAsync("Runtime.addBinding", new { name });
        await h.View.Page.Client.SendAsync("Runtime.addBinding", new { name = "otherBinding" });
        if (frame == "sandboxed srcdoc frame")
        {
            await h.EvaluateStringAsync("frames[0].postMessage('" + name + "', '*'), 'sent'");
            await ViewHarness.WaitUntil(async () => await h.EvaluateStringAsync("window.fromFrame || ''") == "fired", 15);
        }
        else
        {
            Assert.Equal("fired", await h.EvaluateStringAsync(fire + "('" + name + "')"));
        }

        Assert.Equal("fired", await h.EvaluateStringAsync(fire + "('otherBinding')"));

        await ViewHarness.WaitUntil(() => log.Contains("a call of an unknown page binding was dropped"), 15);
        Assert.False(h.View.IsClosed);
        // Only the app's own page passes, and only with the envelope AppBridge.call itself makes.
        Assert.Equal(
            frame == "app page" ? [ViewMessages.FromPage + ":forged"] : [],
            h.Messages.Where(m => m.StartsWith(ViewMessages.FromPage, StringComparison.Ordinal) || m.StartsWith(ViewMessages.Error, StringComparison.Ordinal)));
        var expected = frame == "app page" ? "a bridge call not in the bridge's form was dropped" : "was refused";
        Assert.True(log.Contains(expected), string.Join("\n", log.Messages));
        Assert.DoesNotContain(log.Messages, m => m.Contains("forged", StringComparison.Ordinal));

        // The session still carries the app's own page both ways.
        h.WriteFile("after.html", "<script>AppBridge.call('after');</script>");
        await h.LoadAndWaitAsync(h.Home + "after.html");
        await h.WaitForMessageAsync(m => m == ViewMessages.FromPage + ":after");
        h.View.EvaluateJs("window.answer = 'answered'");
        Assert.Equal("answered", await h.EvaluateStringAsync("window.answer"));
    }

    [Fact]
    public async Task ASessionTheDriverClosesAnywayIsReportedAsACrash()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>home</p>");
        await h.LoadAndWaitAsync(h.Home);

        h.View.Page.Client.Close("closed by the driver");

        await h.WaitForMessageAsync(m => m == ViewMessages.Compose(ViewMessages.Error, ViewMessages.SessionGone));
        Assert.True(h.View.IsClosed);
    }
}
