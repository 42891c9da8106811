/*
 * Drives web views in a real headless browser and checks what the app sees of them: queued
 * messages, history flags, frames, captures and log lines. A test opens a harness on the shared
 * browser, writes the package's files, loads a page and then compares the message queue or the
 * answer of a script run in the page. The browser works asynchronously, so a state that follows an
 * action is polled for, and a negative check comes after some later event that shows the earlier
 * ones have passed. Messages have the form kind, colon, text, and they accumulate over the life of
 * a harness.
 */
using Engine.Input;
using Engine.Logging;
using Platform.WebView.Chromium;

namespace Browser.Tests;

/// <summary>
/// As a class fixture, the browser is created once for the class, while xUnit makes a new instance
/// of this class for each test. Tests therefore must not close the browser or leave a state in it
/// that another test would see.
/// </summary>
public sealed class BrowserViewTests : IClassFixture<BrowserFixture>
{
    private readonly ChromiumBrowser _browser;

    public BrowserViewTests(BrowserFixture fixture)
    {
        // The fixture has finished its asynchronous start by the time xUnit passes it in here;
        // before that its Browser is null.
        _browser = fixture.Browser;
    }

    /// <summary>
    /// Checks the served package by its effects in the page: the script ran at the expected origin,
    /// and the content type and the non-ASCII text came through intact.
    /// </summary>
    [Fact]
    public async Task ThePackageIsServedAtTheVirtualOriginWithItsTypes()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<!doctype html><title>首页</title><script src=\"js/app.js\"></script>");
        h.WriteFile("js/app.js", "window.loadedScript = 'yes:' + location.origin;");
        h.WriteFile("data/info.json", "{\"名字\":\"值\"}");

        await h.LoadAndWaitAsync(h.Home);

        Assert.Contains(ViewMessages.Started + ":" + h.Home, h.Messages);
        Assert.Equal("首页", await h.EvaluateStringAsync("document.title"));
        Assert.Equal("yes:http://testapp", await h.EvaluateStringAsync("window.loadedScript"));
        // The key and the value are both non-ASCII, so a wrong charset on the way would break the
        // lookup or the text.
        Assert.Equal("application/json; charset=utf-8|值", await h.EvaluateStringAsync(
            "fetch('/data/info.json').then(async r => r.headers.get('content-type') + '|' + (await r.json())['名字'])"));
        Assert.Equal(100, h.View.Progress);

        // A file that was not written gives an HTTP error message with its status, not a failed
        // navigation.
        h.View.LoadUrl(h.Home + "missing.html");
        await h.WaitForMessageAsync(m => m == ViewMessages.HttpError + ":404");
    }

    /// <summary>
    /// The blank start document also loads, and that load must not be taken for the requested
    /// page's.
    /// </summary>
    [Fact]
    public async Task AViewReportsItsFirstLoadOnlyForThePageItWasAskedFor()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<title>home</title>");
        // The blank document the page starts with has long loaded once a script runs in it.
        Assert.Equal("complete", await h.EvaluateStringAsync("document.readyState"));

        await h.LoadAndWaitAsync(h.Home);

        // Comparing the whole filtered list, not just looking for the entry, also catches a second
        // or a foreign load report.
        var loads = h.Messages.Where(m => m.StartsWith(ViewMessages.Loaded + ":", StringComparison.Ordinal));
        Assert.Equal([ViewMessages.Loaded + ":" + h.Home], loads);
    }

    /// <summary>
    /// Warming up puts the view on a start document of the app's origin ahead of time. The page
    /// that follows has to look like the first one ever loaded.
    /// </summary>
    [Fact]
    public async Task AWarmedUpViewShowsNothingOfItsStartDocumentInItsMessagesOrHistory()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<title>home</title>");
        h.WriteFile("two.html", "<title>two</title>");

        await h.View.WarmUpAsync();
        // The origin is already the app's before any page was loaded, which shows that warming up
        // did take effect.
        Assert.Equal("http://testapp", await h.EvaluateStringAsync("location.origin"));
        await h.LoadAndWaitAsync(h.Home);
        await h.LoadAndWaitAsync(h.Home + "two.html");
        await ViewHarness.WaitUntil(() => h.View.History.CanGoBack);
        h.View.GoBack();
        // One step back from the second page leads to the first, and there CanGoBack must be
        // false; were the start document still in the history, it would stay true.
        await ViewHarness.WaitUntil(() => h.View.History.CanGoForward && !h.View.History.CanGoBack);

        Assert.DoesNotContain(h.Messages, m => m.Contains("__start", StringComparison.Ordinal));
        // The first start reported is the home page's, so the start document's own navigation was
        // kept out of the queue.
        Assert.Equal(ViewMessages.Started + ":" + h.Home, h.Messages.First(m => m.StartsWith(ViewMessages.Started, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Follows full screen in both directions: the page enters it by script, and the view ends it
    /// from outside, which the page must notice.
    /// </summary>
    [Fact]
    public async Task APagesFullScreenFillsTheViewAndEndsWhenTheViewLeavesIt()
    {
        await using var h = await ViewHarness.OpenAsync(_browser, 360, 700);
        h.WriteFile("index.html", "<!doctype html><div id=d style=\"background:#00f\">full</div>");
        await h.LoadAndWaitAsync(h.Home);
        // The page sees the view's size as its screen, so a full-screen element has the same
        // 360x700 to fill.
        Assert.Equal("360x700", await h.EvaluateStringAsync("screen.width + 'x' + screen.height"));

        // A user's gesture may ask for full screen.
        await h.View.Page.Client.SendAsync("Runtime.evaluate", new { expression = "document.getElementById('d').requestFullscreen()", userGesture = true, awaitPromise = true });
        await ViewHarness.WaitUntil(() => h.View.Screen.IsFullScreen);
        Assert.Equal("d 360x700", await h.EvaluateStringAsync("document.fullscreenElement.id + ' ' + innerWidth + 'x' + innerHeight"));
        // The picture is the view's, not the browser's own screen's.
        h.View.Frames.Start();
        ScreencastFrame? frame = null;
        // Take gives null while no frame is waiting, so it is polled until the stream delivers
        // one.
        await ViewHarness.WaitUntil(() => (frame = h.View.Frames.Take()) != null);
        Assert.Equal((360, 700), JpegSize.Of(frame!.Jpeg));

        await h.View.Screen.LeaveAsync();
        // Asks the page itself, since the view's flag alone would not show that the document has
        // left full screen.
        await ViewHarness.WaitUntil(async () => await h.EvaluateStringAsync("String(document.fullscreenElement)") == "null");
        Assert.False(h.View.Screen.IsFullScreen);
    }

    /// <summary>
    /// Starting the stream early must not send pictures of the blank start document, yet the
    /// request must not be lost either: it takes effect with the first load.
    /// </summary>
    [Fact]
    public async Task FramesAskedForBeforeTheFirstLoadStreamFromThatLoadOn()
    {
        // How long a running stream takes here, now, to send the frame of a new paint: a frame that
        // must not come is waited for several times as long.
        var latency = await FrameLatencyAsync();

        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<body style=\"background:#0a0\">frames</body>");

        h.View.Frames.Start();
        // A script answered means the view's earlier operations, the frame request among them, have run.
        Assert.Equal("complete", await h.EvaluateStringAsync("document.readyState"));
        // Without a new paint there would be no reason for a frame, and its absence would prove
        // nothing.
        await PaintAsync(h, "#f00");
        // Scales with the speed of the machine: with a measured latency of 40 ms it waits 200 ms,
        // on a slower one accordingly longer.
        await Task.Delay(latency * 5);
        Assert.Null(h.View.Frames.Take());

        await h.LoadAndWaitAsync(h.Home);
        // Start is not called again here, so the frame comes from the request made before the
        // load.
        await ViewHarness.WaitUntil(() => h.View.Frames.Take() != null);
    }

    // The time from a paint of a loaded page, whose stream runs, to its frame.
    private async Task<TimeSpan> FrameLatencyAsync()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<body>frames</body>");
        await h.LoadAndWaitAsync(h.Home);
        h.View.Frames.Start();
        // Takes the frame of the load first, so that the one timed below belongs to the new paint.
        await ViewHarness.WaitUntil(() => h.View.Frames.Take() != null);

        // The watch also covers the script call and the two animation frames of the paint, so the
        // result tends to be too long rather than too short, which suits a waiting time.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await PaintAsync(h, "#f00");
        await ViewHarness.WaitUntil(() => h.View.Frames.Take() != null);
        return watch.Elapsed;
    }

    // Paints the page in a new colour and waits until that paint has been drawn (the second
    // animation frame comes after the first one's paint).
    private static async Task PaintAsync(ViewHarness h, string colour) =>
        Assert.Equal("painted", await h.EvaluateStringAsync(
            $"document.documentElement.style.background = '{colour}'; new Promise(done => requestAnimationFrame(() => requestAnimationFrame(() => done('painted'))))"));

    /// <summary>
    /// The texts are sent while the page is still being parsed, so the bridge has to exist before
    /// the page's first script.
    /// </summary>
    [Fact]
    public async Task AppBridgeTextsOfTheMainFrameReachTheQueueInOrder()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<script>AppBridge.call('{\"method\":\"A\",\"id\":1}');AppBridge.call('second: with colon');</script>");

        await h.LoadAndWaitAsync(h.Home);
        await h.WaitForMessageAsync(m => m == ViewMessages.FromPage + ":second: with colon");

        // The second text contains a colon of its own: what follows the kind's colon must arrive
        // whole, and equality of the lists also fixes the order.
        var texts = h.Messages.Where(m => m.StartsWith(ViewMessages.FromPage + ":", StringComparison.Ordinal)).ToArray();
        Assert.Equal([ViewMessages.FromPage + ":{\"method\":\"A\",\"id\":1}", ViewMessages.FromPage + ":second: with colon"], texts);
    }

    /// <summary>
    /// Events for a slow page may pile up faster than it handles them. An answer must overtake the
    /// waiting mouth shapes, and outdated mouth shapes are dropped in favour of the newest.
    /// </summary>
    [Fact]
    public async Task APageSlowWithItsEventsGetsItsAnswerNextAndOnlyTheNewestMouthShapes()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        // The handler keeps the page's thread busy for 120 ms per event, while the loop below
        // sends its sixty events without waiting.
        h.WriteFile("index.html", "<script>window.seen = [];" +
            "window.NativeMouthType = m => { const end = performance.now() + 120; while (performance.now() < end) {} seen.push('mouth ' + m); };" +
            "window.NativeGetVersion7 = v => seen.push('answer ' + v);</script>");
        await h.LoadAndWaitAsync(h.Home);

        for (var i = 0; i < 60; i++)
        {
            h.View.EvaluateJs($"if(window.NativeMouthType)window.NativeMouthType(\"{i}\")");
            // Sent in the middle, with thirty mouth events before it and thirty after, so both its
            // overtaking and the later events are exercised.
            if (i == 29)
            {
                h.View.EvaluateJs("window.NativeGetVersion7(\"1.0.0\")");
            }
        }

        string[] seen = [];
        await ViewHarness.WaitUntil(() =>
        {
            // The script question is itself answered by the busy page, so a round of polling can
            // take as long as the event being handled.
            seen = h.EvaluateStringAsync("seen.join('|')").Result?.Split('|') ?? [];
            return seen.Length > 0 && seen[^1] == "mouth 59";
        });

        // Sixty events of 120 ms each would hold the answer for seconds: it runs next (after the one
        // event the page may be busy with), and of the rest only the newest is left to run.
        Assert.InRange(Array.IndexOf(seen, "answer 1.0.0"), 0, 1);
        // At least the answer and the last mouth shape are there; the upper bound leaves room for
        // a few events that got through before the page fell behind.
        Assert.InRange(seen.Length, 2, 6);
    }

    /// <summary>
    /// The bridge object is reachable in sub-frames too, so refusing is decided by the sending
    /// frame, and a same-origin child is refused like a sandboxed one.
    /// </summary>
    [Fact]
    public async Task TextsFromSubFramesAndOtherOriginsAreRefusedAndLogged()
    {
        using var log = new LogCapture();
        await using var h = await ViewHarness.OpenAsync(_browser);
        // An opaque-origin frame, a same-origin sub-frame, then the main frame's own text.
        h.WriteFile("index.html",
            "<iframe sandbox=\"allow-scripts\" srcdoc=\"<script>AppBridge.call('from-sandbox')</script>\"></iframe>" +
            "<iframe src=\"/child.html\"></iframe>" +
            "<script>window.onload = () => setTimeout(() => AppBridge.call('main-done'), 100);</script>");
        h.WriteFile("child.html", "<script>AppBridge.call('from-child')</script>");

        await h.LoadAndWaitAsync(h.Home);
        await h.WaitForMessageAsync(m => m == ViewMessages.FromPage + ":main-done");

        // Meaningful only because the main frame's later text has arrived: anything accepted from
        // the sub-frames would be in the queue before it.
        Assert.DoesNotContain(h.Messages, m => m.Contains("from-", StringComparison.Ordinal));
        Assert.True(log.Contains("an opaque origin in a sub-frame was refused"), string.Join("\n", log.Messages));
        Assert.True(log.Contains("origin http://testapp in a sub-frame was refused"), string.Join("\n", log.Messages));
        // The refusal is logged with the origin and the kind of frame, but the refused text itself
        // stays out of the log.
        Assert.DoesNotContain(log.Messages, m => m.Contains("from-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Being the main frame is not enough; the origin decides as well. Two pages are tried, one of
    /// a foreign origin and one of an opaque origin.
    /// </summary>
    [Fact]
    public async Task APageOfAnotherOriginCannotPostEvenInTheMainFrame()
    {
        using var log = new LogCapture();
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>home</p>");
        await h.LoadAndWaitAsync(h.Home);

        h.View.LoadHtml("<script>AppBridge.call('from-other')</script>", "http://other.invalid/page.html");
        // Waits for this load to finish before the next replaces the page, so that its script has
        // had its turn.
        await h.WaitForMessageAsync(m => m == ViewMessages.Loaded + ":http://other.invalid/page.html");
        h.View.LoadHtml("<script>AppBridge.call('from-blank')</script>", "");
        await ViewHarness.WaitUntil(() => log.Contains("an opaque origin in the main frame was refused"));

        Assert.DoesNotContain(h.Messages, m => m.Contains("from-", StringComparison.Ordinal));
        Assert.True(log.Contains("origin http://other.invalid in the main frame was refused"), string.Join("\n", log.Messages));
    }

    /// <summary>
    /// The extra origin is asked for through a function, so it can change while a view is open, and
    /// the comparison is exact in host and port.
    /// </summary>
    [Fact]
    public async Task TheOneOtherTrustedOriginIsExactlyTheOneTrustedAtTheTimeOfTheText()
    {
        using var log = new LogCapture();
        string? trusted = null;
        // Volatile on both sides, because the view may ask for the origin on another thread than
        // the one that sets it here.
        await using var h = await ViewHarness.OpenAsync(_browser, alsoTrusted: () => Volatile.Read(ref trusted));
        // (origin trusted, page address, whether its text passes)
        (string? Trusted, string Page, bool Passes)[] cases =
        [
            ("http://127.0.0.1:40001", "http://127.0.0.1:40001/index.html", true),
            ("http://127.0.0.1:40001/", "http://127.0.0.1:40001/index.html", true),
            ("http://127.0.0.1:40001", "http://127.0.0.1:40002/index.html", false),
            ("http://127.0.0.1:40001", "http://localhost:40001/index.html", false),
            (null, "http://127.0.0.1:40001/index.html", false),
        ];
        foreach (var (i, c) in cases.Index())
        {
            Volatile.Write(ref trusted, c.Trusted);
            // Counted before the load, as the log keeps the refusals of earlier cases: with one
            // refusal so far, the next refused case is recognised by the count reaching two.
            var refusals = Refusals();
            h.View.LoadHtml($"<script>AppBridge.call('case {i}')</script>", c.Page);
            // Ends on either outcome, so a wrong decision fails at once in the checks below
            // instead of running into a timeout.
            await ViewHarness.WaitUntil(() => h.Messages.Contains(ViewMessages.FromPage + $":case {i}") || Refusals() > refusals);
            Assert.Equal(c.Passes, h.Messages.Contains(ViewMessages.FromPage + $":case {i}"));
            // Also rules out a text that passes and is logged as refused, and one that is refused
            // twice.
            Assert.Equal(c.Passes ? refusals : refusals + 1, Refusals());
        }

        int Refusals() => log.Messages.Count(m => m.Contains("in the main frame was refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// When the page's process dies but the browser lives on, the app learns of it through an
    /// ordinary error message.
    /// </summary>
    [Fact]
    public async Task ARendererCrashIsQueuedAsAnErrorWithDidTerminate()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>crash me</p>");
        await h.LoadAndWaitAsync(h.Home);

        // Not awaited, since the page that would answer is the one that goes down; the queued
        // error is the sign to wait for.
        _ = h.View.Page.Client.SendAsync("Page.crash");

        var error = await h.WaitForMessageAsync(m => m.StartsWith(ViewMessages.Error + ":", StringComparison.Ordinal));
        Assert.Contains("DidTerminate", error);
    }

    /// <summary>
    /// Covers the scaling and both failures: a region without area and a path that cannot be
    /// written.
    /// </summary>
    [Fact]
    public async Task CaptureWritesAJpegOfTheRegionScaledToTheLimit()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<body style=\"margin:0;background:#08f\"><div style=\"height:2000px\"></div></body>");
        await h.LoadAndWaitAsync(h.Home);

        // Turns the capture's callback into a task to await. If the callback does not come within
        // 15 seconds, the test fails with a timeout instead of hanging.
        async Task<(string Path, int Code, int Width, int Height)> CaptureAsync(string name, int maxSize, int width, int height)
        {
            var done = new TaskCompletionSource<(string, int)>();
            h.View.Capture.Capture(h.TempPath(name), maxSize, 90, 10, 20, width, height, (p, c) => done.TrySetResult((p, c)));
            var (path, code) = await done.Task.WaitAsync(TimeSpan.FromSeconds(15));
            // The file is read only after a success; for the other codes there may be none, and
            // the size is given as 0 by 0.
            var (w, hgt) = code == CaptureResult.Success ? JpegSize.Read(path) : (0, 0);
            return (path, code, w, hgt);
        }

        // The longer side is brought down to the limit and the ratio kept: 400x300 with a limit of
        // 200 is halved to 200x150.
        var scaled = await CaptureAsync("a.jpg", 200, 400, 300);
        Assert.Equal((h.TempPath("a.jpg"), CaptureResult.Success, 200, 150), scaled);

        // The limit only shrinks: 300x100 lies below 720 and keeps its size.
        var unscaled = await CaptureAsync("b.jpg", 720, 300, 100);
        Assert.Equal((CaptureResult.Success, 300, 100), (unscaled.Code, unscaled.Width, unscaled.Height));

        // A width of zero is enough to make the region empty, whatever the height.
        Assert.Equal(CaptureResult.EmptyRegion, (await CaptureAsync("c.jpg", 720, 0, 100)).Code);
        Assert.Equal(CaptureResult.WriteFailed, (await CaptureAsync("no/such/folder/d.jpg", 720, 10, 10)).Code);
    }

    /// <summary>
    /// A page asks for a resource by its web address and gets the file the precache holds for it,
    /// and the access is reported.
    /// </summary>
    [Fact]
    public async Task PrecachedResourcesAreServedFromTheirFilesAndReported()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>cache</p>");
        var cached = h.TempPath("cached.txt");
        File.WriteAllText(cached, "本地副本");
        // The invalid top-level domain does not resolve, so the text can only have come from the
        // local file. The query is part of the address the entry is found by.
        const string url = "https://cdn.example.invalid/res/word.txt?v=1";
        h.Precache.Begin(url);
        h.Precache.Succeed(url, cached);
        await h.LoadAndWaitAsync(h.Home);

        // The request goes to another origin than the page's, so getting the text also shows that
        // the page is allowed to read the answer.
        var text = await h.EvaluateStringAsync($"fetch('{url}').then(r => r.text())");

        Assert.Equal("本地副本", text);
        // The report may come later than the page's answer, so it is waited for before being
        // counted.
        await ViewHarness.WaitUntil(() => h.CacheAccesses.Count > 0);
        var access = Assert.Single(h.CacheAccesses);
        Assert.Equal(url, access.Url);
    }

    /// <summary>
    /// Follows the two flags through a first page, a second one and the way back: nothing behind at
    /// first, then a page behind, then one ahead and none behind.
    /// </summary>
    [Fact]
    public async Task HistoryMovesBackAndForward()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<title>one</title>");
        h.WriteFile("two.html", "<title>two</title>");
        await h.LoadAndWaitAsync(h.Home);
        Assert.False(h.View.History.CanGoBack);

        await h.LoadAndWaitAsync(h.Home + "two.html");
        await ViewHarness.WaitUntil(() => h.View.History.CanGoBack);

        h.View.GoBack();
        // The history flags can flip before the earlier page is back in the main frame, and a script
        // run in between meets the page being torn down: wait for the page itself.
        await ViewHarness.WaitUntil(async () => await TitleOrNullAsync(h) == "one");
        await ViewHarness.WaitUntil(() => h.View.History.CanGoForward && !h.View.History.CanGoBack);
    }

    /// <summary>
    /// Makes the title usable in a polling condition: a script that meets a page being replaced
    /// throws, and null then just means to ask again.
    /// </summary>
    private static async Task<string?> TitleOrNullAsync(ViewHarness h)
    {
        try
        {
            return await h.EvaluateStringAsync("document.title");
        }
        catch (PuppeteerSharp.PuppeteerException)
        {
            return null; // the page is between documents
        }
    }

    /// <summary>
    /// Sends one long series of input and compares the page's own record of it as a single string,
    /// so a missing, doubled or swapped event shows up.
    /// </summary>
    [Fact]
    public async Task Forwarded_keys_clicks_and_notches_reach_the_page_as_its_own_events_in_order()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        // The input field lies at the top left, where the clicks below land and give it the focus;
        // the tall element makes the page scrollable. The listeners write down the fields that
        // forwarding could get wrong: code, key, key code, modifiers and repeat.
        h.WriteFile("index.html",
            "<body style=\"margin:0\"><input id=\"t\" style=\"position:absolute;left:0;top:0;width:200px;height:40px\">" +
            "<div style=\"height:4000px\"></div><script>window.events=[];const m=e=>(e.ctrlKey?'C':'')+(e.shiftKey?'S':'')+(e.altKey?'A':'');" +
            "addEventListener('keydown',e=>events.push('down '+e.code+' '+e.key+' '+e.keyCode+' '+m(e)+(e.repeat?' repeat':'')));" +
            "addEventListener('keyup',e=>events.push('up '+e.key));" +
            "addEventListener('dblclick',e=>events.push('dblclick '+e.detail));" +
            "addEventListener('click',e=>events.push('click '+e.clientX+','+e.clientY+' '+e.detail));" +
            "addEventListener('wheel',e=>events.push('wheel '+e.deltaY));" +
            "addEventListener('touchstart',e=>events.push('touch '+Math.round(e.touches[0].clientX)));</script></body>");
        await h.LoadAndWaitAsync(h.Home);

        // One full stroke. The press carries the text that the key types with these modifiers; the
        // release carries none and is never a repeat.
        void Key(string code, string key, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false)
        {
            h.View.Input.Key(new KeyStroke(code, key, modifiers, repeat, KeyStroke.TextOf(key, modifiers)), true);
            h.View.Input.Key(new KeyStroke(code, key, modifiers, false, string.Empty), false);
        }

        // The click number is given by the caller: 1 for the first press and release, 2 for the
        // second, which is what makes the page see a double click.
        h.View.Input.MouseButton(20, 10, 0, true, 1, KeyModifiers.None);
        h.View.Input.MouseButton(20, 10, 0, false, 1, KeyModifiers.None);
        h.View.Input.MouseButton(20, 10, 0, true, 2, KeyModifiers.None);
        h.View.Input.MouseButton(20, 10, 0, false, 2, KeyModifiers.None);
        Key("KeyQ", "q");
        Key("KeyW", "W", KeyModifiers.Shift);
        // Text put in this way changes the field without key events, so the expected record has no
        // trace of it.
        h.View.Input.InsertText("你好");
        // Held Backspace: a press, two repeats, one release; then Ctrl+A selects it all and "x" types over it.
        h.View.Input.Key(new KeyStroke("Backspace", "Backspace", KeyModifiers.None, false, string.Empty), true);
        h.View.Input.Key(new KeyStroke("Backspace", "Backspace", KeyModifiers.None, true, string.Empty), true);
        Key("Backspace", "Backspace", repeat: true);
        Key("Space", " ");
        Key("KeyA", "a", KeyModifiers.Control);
        Key("KeyX", "x");
        h.View.Input.Wheel(100, 300, 0, 100, KeyModifiers.None);
        h.View.Input.Wheel(100, 300, 0, 100, KeyModifiers.None);
        // A tap is a touch, and then a click.
        h.View.Input.TouchStart(50, 300);
        h.View.Input.TouchEnd();

        // The click from the tap is the last event of the series, so once it is there the record
        // is complete.
        await ViewHarness.WaitUntil(() => h.EvaluateStringAsync("events.join('|')").GetAwaiter().GetResult()!.Contains("click 50,300", StringComparison.Ordinal));
        // The field goes from "qW你好" to "q" through three deletions (one press and two repeats),
        // then "q " with the space, and all of it is replaced by "x".
        Assert.Equal("x", await h.EvaluateStringAsync("document.getElementById('t').value"));
        // Empty modifiers leave a blank at the end of an entry, and two before "repeat". For the
        // space key the key itself is a blank, hence the three blanks before 32.
        Assert.Equal(
            "click 20,10 1|click 20,10 2|dblclick 2|down KeyQ q 81 |up q|down KeyW W 87 S|up W|" +
            "down Backspace Backspace 8 |down Backspace Backspace 8  repeat|down Backspace Backspace 8  repeat|up Backspace|" +
            "down Space   32 |up  |down KeyA a 65 C|up a|down KeyX x 88 |up x|wheel 100|wheel 100|touch 50|click 50,300 1",
            await h.EvaluateStringAsync("events.join('|')"));
    }

    /// <summary>
    /// Both ways of opening a view must give the page the same history, whether it comes after the
    /// blank document or after the start document of a warmed-up view.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a view made ahead, on its start document
    public async Task The_history_begins_with_the_first_page(bool madeAhead)
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        // Notes the history length while the page is still being parsed, so an extra entry removed
        // only after the load would be noticed too.
        h.WriteFile("index.html", "<title>one</title><script>window.lengthAtStart = history.length;</script><a id=next href=next.html>next</a>");
        h.WriteFile("next.html", "<title>two</title>");
        if (madeAhead)
        {
            await h.View.WarmUpAsync();
        }

        await h.LoadAndWaitAsync(h.Home);

        // Nothing before the page: going back there would land on a blank document.
        Assert.Equal("1|1", await h.EvaluateStringAsync("window.lengthAtStart + '|' + history.length"));
        await ViewHarness.WaitUntil(() => !h.View.History.CanGoBack);
        // Asks the browser for its own list, since the page's history.length does not tell what
        // the entries are or whether the view's flag agrees.
        var entries = await h.View.Page.Client.SendAsync("Page.getNavigationHistory", new { });
        Assert.Equal(1, entries!.Value.GetProperty("entries").GetArrayLength());

        // The wait below looks only at messages from this position on.
        var before = h.Messages.Count;
        // The comma expression makes the script's result a string, as click() itself returns
        // nothing.
        await h.EvaluateStringAsync("document.getElementById('next').click(), 'clicked'");
        await h.WaitForMessageAsync(m => m == ViewMessages.Loaded + ":" + h.Home + "next.html", before);
        await ViewHarness.WaitUntil(() => h.View.History.CanGoBack);
        h.View.GoBack();
        await ViewHarness.WaitUntil(async () => await TitleOrNullAsync(h) == "one");
        await ViewHarness.WaitUntil(() => !h.View.History.CanGoBack);
    }

    /// <summary>
    /// Three kinds of failure, an unknown host in the app's scheme, a scheme for another program
    /// and a name that does not resolve, reach the app in one form: the network error followed by
    /// the address in brackets.
    /// </summary>
    [Theory]
    [InlineData("hybrid://elsewhere/", "net::ERR_ABORTED (hybrid://elsewhere/)")]
    [InlineData("tel:123", "net::ERR_ABORTED (tel:123)")]
    [InlineData("http://nowhere.invalid/", "net::ERR_NAME_NOT_RESOLVED (http://nowhere.invalid/)")]
    public async Task A_navigation_the_browser_refuses_is_reported_once_as_a_load_error(string url, string error)
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>home</p>");
        h.WriteFile("next.html", "<p>next</p>");
        await h.LoadAndWaitAsync(h.Home);

        // The good page loaded before gives the failure something to leave behind; the view must
        // remain usable for the load that follows.
        h.View.LoadUrl(url);

        await h.WaitForMessageAsync(m => m == ViewMessages.Error + ":" + error);
        // Another load after it shows that nothing else about this one is still to come.
        await h.LoadAndWaitAsync(h.Home + "next.html");
        Assert.Single(h.Messages, m => m.StartsWith(ViewMessages.Error, StringComparison.Ordinal));
    }

    /// <summary>
    /// The app's own scheme with the package's host is turned into the http origin, with path and
    /// query kept. The bridge accepts the text because the page really runs at that origin, not at
    /// the one that was asked for.
    /// </summary>
    [Fact]
    public async Task The_ios_origin_opens_the_package_as_the_http_origin_that_has_the_bridge()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("page.html", "<script>AppBridge.call('from ' + location.href);</script>");

        h.View.LoadUrl("hybrid://" + ViewHarness.Host + "/page.html?q=1");

        await h.WaitForMessageAsync(m => m == ViewMessages.FromPage + ":from http://" + ViewHarness.Host + "/page.html?q=1");
    }

    /// <summary>
    /// Closing must not wait for a navigation that is still under way.
    /// </summary>
    [Fact]
    public async Task A_view_closed_while_its_page_loads_closes_at_once()
    {
        // Held without await using, because the closing is itself what the test starts and times.
        var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>home</p>");
        await h.LoadAndWaitAsync(h.Home);

        // Returns without waiting for the load, so the disposal on the next line meets it in
        // progress.
        h.View.LoadUrl(h.Home);
        var closing = h.DisposeAsync().AsTask();

        // Long before the browser's own patience (minutes) would end the wait.
        Assert.Same(closing, await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(10))));
        // The race only showed that the task ended; awaiting it brings out an exception it may
        // have ended with.
        await closing;
    }

    /// <summary>
    /// Page errors are worth logging but may quote private data. An address loses its query, a
    /// bridge text is replaced by a short note, and the value after a password key is masked.
    /// </summary>
    [Fact]
    public async Task Console_errors_and_uncaught_exceptions_reach_the_log_without_their_secrets()
    {
        using var log = new LogCapture();
        await using var h = await ViewHarness.OpenAsync(_browser);
        // Covers plain information, an error of several arguments, an error holding a bridge text,
        // and an exception thrown from a timer so that it is uncaught and comes after the others.
        h.WriteFile("index.html",
            "<script>console.log('just information'); console.error('login failed for', 'https://api.example.com/login?token=abc');" +
            " console.error(JSON.stringify({ method: 'NativeSetConfig', id: 1, secretKey: 'k' }));" +
            " setTimeout(() => { throw new Error('boom password=hunter2'); });</script>");

        await h.LoadAndWaitAsync(h.Home);

        // The exception is the page's last output, so the console errors are expected in the log
        // by the time it appears.
        await ViewHarness.WaitUntil(() => log.Contains("web view: page uncaught exception: Error: boom password=***"));
        Assert.True(log.Contains("web view: page console error: login failed for https://api.example.com/login"), string.Join("\n", log.Messages));
        Assert.True(log.Contains("web view: page console error: (a bridge text of"));
        // Besides the private values, plain console.log output and any mention of the browser's
        // own icon request must be absent.
        Assert.DoesNotContain(log.Messages, m => m.Contains("just information", StringComparison.Ordinal) || m.Contains("abc", StringComparison.Ordinal)
            || m.Contains("hunter2", StringComparison.Ordinal) || m.Contains("secretKey", StringComparison.Ordinal)
            || m.Contains("favicon", StringComparison.Ordinal));
    }
}
