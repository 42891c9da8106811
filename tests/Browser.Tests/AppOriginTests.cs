using DevCloud;
using Platform.WebView.Chromium;
using TestSupport;

namespace Browser.Tests;

/// <summary>
/// The app's virtual origin beyond whole files: byte ranges for media, service workers, and the
/// services on this machine that its pages (and only its pages) may reach.
/// </summary>
public sealed class AppOriginTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private readonly ChromiumBrowser _browser = fixture.Browser;

    [Theory]
    [InlineData("bytes=2-4", "206|bytes 2-4/10|234")]
    [InlineData("bytes=-3", "206|bytes 7-9/10|789")]
    [InlineData("bytes=20-", "416|bytes */10|")]
    [InlineData("", "200||0123456789")]
    public async Task The_page_gets_the_range_it_asks_for(string range, string expected)
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>ranges</p>");
        h.WriteFile("ten.txt", "0123456789");
        await h.LoadAndWaitAsync(h.Home);

        var got = await h.EvaluateStringAsync(
            "fetch('/ten.txt', { headers: " + (range.Length > 0 ? "{ Range: '" + range + "' }" : "{}") + " })" +
            ".then(async r => r.status + '|' + (r.headers.get('Content-Range') ?? '') + '|' + await r.text())");

        Assert.Equal(expected, got);
    }

    [Fact]
    public async Task A_video_of_the_origin_can_seek()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        File.Copy(Path.Combine(RepositoryFolders.WebSite, "clip.webm"), Path.Combine(h.WebRoot, "clip.webm"));
        h.WriteFile("index.html", "<video id=v src=clip.webm muted preload=auto></video>");
        await h.LoadAndWaitAsync(h.Home);

        var seeked = await h.EvaluateStringAsync(
            "new Promise(done => { const v = document.getElementById('v');" +
            " const seek = () => { v.onseeked = () => done(v.seekable.end(0).toFixed(0) + '|' + v.currentTime.toFixed(0)); v.currentTime = 5; };" +
            " if (v.readyState >= 1) seek(); else v.onloadedmetadata = seek; })");

        Assert.Equal("8|5", seeked);
    }

    [Fact]
    public async Task A_service_worker_registers_on_the_origin_and_serves_offline_what_it_cached()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>offline</p>");
        h.WriteFile("data.txt", "cached data");
        h.WriteFile("sw.js",
            "self.addEventListener('install', e => e.waitUntil(caches.open('c').then(c => c.addAll(['/data.txt'])).then(() => self.skipWaiting())));" +
            "self.addEventListener('activate', e => e.waitUntil(clients.claim()));" +
            "self.addEventListener('fetch', e => e.respondWith(caches.match(e.request).then(r => r || fetch(e.request))));" +
            "self.addEventListener('message', e => e.source.postMessage(navigator.userAgent));");
        await h.LoadAndWaitAsync(h.Home);

        Assert.Equal("http://testapp/", await h.EvaluateStringAsync(
            "navigator.serviceWorker.register('/sw.js').then(() => navigator.serviceWorker.ready).then(r =>" +
            " navigator.serviceWorker.controller ? r.scope : new Promise(ok => navigator.serviceWorker.oncontrollerchange = () => ok(r.scope)))"));
        File.Delete(Path.Combine(h.WebRoot, "data.txt"));

        Assert.Equal("cached data|404", await h.EvaluateStringAsync(
            "Promise.all([fetch('/data.txt').then(r => r.text()), fetch('/gone.txt').then(r => r.status)]).then(a => a.join('|'))"));
        // The worker runs with the browser's own user agent, which never names it headless.
        var workerAgent = await h.EvaluateStringAsync(
            "new Promise(ok => { navigator.serviceWorker.onmessage = e => ok(e.data); navigator.serviceWorker.controller.postMessage('agent'); })");
        Assert.Equal(await _browser.UserAgentAsync(), workerAgent);
        Assert.DoesNotContain("Headless", workerAgent, StringComparison.Ordinal);
        Assert.Contains(" Chrome/", workerAgent, StringComparison.Ordinal);

        await h.EvaluateStringAsync("navigator.serviceWorker.getRegistrations().then(rs => Promise.all(rs.map(r => r.unregister()))).then(() => 'gone')");
    }

    // The browser stops an idle worker and starts it again for the next navigation, whose fetch by
    // the worker it does not let its own interception see: the origin still answers it, and the app
    // hears of its start.
    [Fact]
    public async Task A_service_worker_started_by_a_navigation_gets_the_page_it_fetches()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<title>home</title>");
        h.WriteFile("next.html", "<title>next</title>");
        h.WriteFile("sw.js",
            "self.addEventListener('install', e => self.skipWaiting()); self.addEventListener('activate', e => e.waitUntil(clients.claim()));" +
            "self.addEventListener('fetch', e => e.respondWith(fetch(e.request)));");
        await h.LoadAndWaitAsync(h.Home);
        await h.EvaluateStringAsync("navigator.serviceWorker.register('/sw.js').then(() => navigator.serviceWorker.ready).then(r => r.scope)");
        try
        {
            await h.View.Page.Client.SendAsync("ServiceWorker.enable", new { });
            await h.View.Page.Client.SendAsync("ServiceWorker.stopAllWorkers", new { });

            await h.LoadAndWaitAsync(h.Home + "next.html");

            Assert.Equal("next|true", await h.EvaluateStringAsync("document.title + '|' + !!navigator.serviceWorker.controller"));
            // The worker answered the navigation, which the view's requests never saw: its start is told once all the same.
            Assert.Single(h.Messages, m => m == ViewMessages.Started + ":" + h.Home + "next.html");
        }
        finally
        {
            await h.EvaluateStringAsync("navigator.serviceWorker.getRegistrations().then(rs => Promise.all(rs.map(r => r.unregister()))).then(() => 'gone')");
        }
    }

    // A service worker that takes the origin's navigations asks for the documents itself: those
    // the app gives as text (a view's start document, a page given as HTML) must reach it too, and
    // a view whose start document the worker refuses still opens its first page and shows it.
    [Theory]
    [InlineData("e.respondWith(fetch(e.request))", true)]
    [InlineData("if (e.request.url.endsWith('__start')) e.respondWith(Response.error())", false)]
    public async Task Under_a_service_worker_a_view_made_ahead_opens_and_shows_its_first_page(string fetchHandler, bool startLoads)
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>home</p>");
        h.WriteFile("sw.js",
            "self.addEventListener('install', e => self.skipWaiting()); self.addEventListener('activate', e => e.waitUntil(clients.claim()));" +
            "self.addEventListener('fetch', e => { " + fetchHandler + "; });");
        await h.LoadAndWaitAsync(h.Home);
        Assert.Equal("http://testapp/", await h.EvaluateStringAsync("navigator.serviceWorker.register('/sw.js').then(() => navigator.serviceWorker.ready).then(r => r.scope)"));
        try
        {
            await using var ahead = await ViewHarness.OpenAsync(_browser);
            ahead.WriteFile("index.html", "<title>first</title>");
            var warm = ahead.View.WarmUpAsync();
            // As the app does: frames and the first page asked for while the view starts.
            ahead.View.Frames.Start();
            ahead.View.LoadUrl(ahead.Home);
            var warmed = await Record.ExceptionAsync(() => warm) == null;

            Assert.Equal(startLoads, warmed);
            await ahead.WaitForMessageAsync(m => m == ViewMessages.Loaded + ":" + ahead.Home);
            Assert.Equal("first|true", await ahead.EvaluateStringAsync("document.title + '|' + !!navigator.serviceWorker.controller"));
            await ViewHarness.WaitUntil(() => ahead.View.Frames.Take() != null);

            ahead.View.LoadHtml("<title>given</title>", ahead.Home + "given.html");
            await ahead.WaitForMessageAsync(m => m == ViewMessages.Loaded + ":" + ahead.Home + "given.html");
            Assert.Equal("given", await ahead.EvaluateStringAsync("document.title"));
        }
        finally
        {
            await h.EvaluateStringAsync("navigator.serviceWorker.getRegistrations().then(rs => Promise.all(rs.map(r => r.unregister()))).then(() => 'gone')");
        }
    }

    [Fact]
    public async Task The_apps_origin_reaches_its_api_on_this_machine_and_other_origins_do_not()
    {
        using var data = new TempFolder();
        // The API answers CORS for both origins, so only the browser's own rule tells them apart.
        using var cloud = new DevCloudHost(new DevCloudOptions { DataPath = data.Path, PageOrigins = ["http://" + ViewHarness.Host, "http://other.invalid"] });
        cloud.Start();
        var api = new Uri(cloud.BaseAddress, "/api/echo").ToString();
        var calls = "Promise.all([" +
            "fetch('" + api + "?text=%E4%BD%A0%E5%A5%BD').then(r => r.json()).then(j => j.method + ':' + j.text)," +
            "fetch('" + api + "', { method: 'POST', headers: { 'Content-Type': 'application/json' }, body: JSON.stringify({ n: 1 }) })" +
            ".then(r => r.json()).then(j => j.method + ':' + JSON.stringify(j.body))" +
            "].map(p => p.catch(e => 'refused'))).then(a => a.join('|'))";
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>api</p>");
        await h.LoadAndWaitAsync(h.Home);

        Assert.Equal("GET:你好|POST:{\"n\":1}", await h.EvaluateStringAsync(calls));

        h.View.LoadHtml("<p>elsewhere</p>", "http://other.invalid/");
        await h.WaitForMessageAsync(m => m == ViewMessages.Loaded + ":http://other.invalid/");
        Assert.Equal("refused|refused", await h.EvaluateStringAsync(calls));
    }
}
