using System.Diagnostics;
using System.Globalization;
using BridgeRoundTrip;
using Engine.Hosting;
using Engine.Scene;
using Platform.WebView.Chromium;
using Platform.WebView.Plugin;
using WebView;

// Measures the page-to-native-to-page round trip of NativeGetVersion through the whole shell
// (plug-in queue, per-frame drain, dispatch, answer form, script evaluation) against a raw binding
// echo with nothing in between: over a bare DevTools connection (a plain websocket to the browser,
// no driver) and through the project's own browser driver. At 30 frames a second (every side
// answers at the frame after the call) and without frames (the bare echo answers the moment the
// call arrives, the shell's frames run back to back), so that an overhead under a millisecond shows.
// The page times each trip.
//   dotnet run -c Release --project bench/BridgeRoundTrip [-- samples]
Engine.Logging.EngineLog.ConsoleOutput = false; // one line per bridge text would swamp the report
var samples = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
// Integer division gives 33 ms, the same span the page script spreads its random start over.
const int FrameMs = 1000 / 30;
var root = Path.Combine(Path.GetTempPath(), "bridge-bench-" + Guid.NewGuid().ToString("N"));
var webRoot = Path.Combine(root, "persistent", "webserver");
Directory.CreateDirectory(webRoot);

// Each trip starts at a random moment of the frame, so the frame wait is sampled fairly.
const string PageScript = """
    window.samples = [];
    window.trip = function (send) {
      setTimeout(function () {
        var n = samples.length, t0 = performance.now();
        window['answer' + n] = function () { samples.push(performance.now() - t0); if (samples.length < window.wanted) trip(send); };
        send(n);
      }, Math.random() * 33);
    };
    """;
// Loading the page only defines trip. Each run sets wanted and starts the chain with its own send
// function.
File.WriteAllText(Path.Combine(webRoot, "index.html"), "<script>" + PageScript + "</script>");

try
{
    double[] bare, bareAtOnce;
    await using (var echo = await DevToolsEcho.StartAsync(Path.Combine(webRoot, "index.html")))
    {
        bareAtOnce = await echo.RunAsync(samples, paced: false);
        bare = await echo.RunAsync(samples, paced: true);
    }

    var raw = await RawEchoAsync();
    var shell = ShellRoundTrip(paced: true);
    var shellAtOnce = ShellRoundTrip(paced: false);
    Console.WriteLine("at 30 frames a second:");
    Report("raw binding echo, bare DevTools connection", bare);
    Report("raw binding echo through the browser driver", raw);
    Report("NativeGetVersion through the shell", shell);
    Console.WriteLine($"  ratio of medians (shell / bare DevTools echo): {Percentile(shell, 50) / Percentile(bare, 50):F2}; (shell / driver echo): {Percentile(shell, 50) / Percentile(raw, 50):F2}");
    Console.WriteLine($"  ratio of p99 (shell / bare DevTools echo): {Percentile(shell, 99) / Percentile(bare, 99):F2}; (shell / driver echo): {Percentile(shell, 99) / Percentile(raw, 99):F2}");
    Console.WriteLine("without frames (the echo answers at once, the shell's frames run back to back):");
    Report("raw binding echo, bare DevTools connection", bareAtOnce);
    Report("NativeGetVersion through the shell", shellAtOnce);
    Console.WriteLine($"  ratio of medians (shell / bare DevTools echo): {Percentile(shellAtOnce, 50) / Percentile(bareAtOnce, 50):F2}, the shell's own share {Percentile(shellAtOnce, 50) - Percentile(bareAtOnce, 50):F2} ms");
    Console.WriteLine($"  ratio of p99 (shell / bare DevTools echo): {Percentile(shellAtOnce, 99) / Percentile(bareAtOnce, 99):F2}");
}
finally
{
    Directory.Delete(root, recursive: true);
}

async Task<double[]> RawEchoAsync()
{
    await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions());
    await using var view = await BrowserView.CreateAsync(browser, new BrowserViewOptions
    {
        Width = 720,
        Height = 1280,
        UserAgent = "bench",
        Origin = new VirtualOrigin("benchapp", webRoot),
        Precache = new PrecacheMap(),
    });
    view.LoadUrl("http://benchapp/");
    // Takes one message per pass and drops those that are not the load notice.
    while (view.GetMessage() != ViewMessages.Loaded + ":http://benchapp/")
    {
        await Task.Delay(10);
    }

    // wanted must be set before trip runs: compared with undefined, samples.length would end the
    // chain after the first answer.
    await view.EvaluateAsync($"wanted = {samples}; trip(n => AppBridge.call(String(n)));");
    var clock = Stopwatch.StartNew();
    while (true)
    {
        while (view.GetMessage() is { } message)
        {
            if (message.StartsWith(ViewMessages.FromPage + ":", StringComparison.Ordinal))
            {
                // The text after the prefix and colon is the request's number, so a message ending
                // in ":7" calls window.answer7().
                view.EvaluateJs($"window.answer{message[(ViewMessages.FromPage.Length + 1)..]}()");
            }
        }

        if ((await view.EvaluateAsync("samples.length"))?.GetInt32() >= samples)
        {
            return (await view.EvaluateAsync("samples"))!.Value.EnumerateArray().Select(e => e.GetDouble()).ToArray();
        }

        // Sleeps to the next multiple of 33 ms since the clock started, so work does not add to
        // the period: at 50 ms the remainder is 17, and the wait is 16.
        await Task.Delay(Math.Max(1, FrameMs - (int)(clock.ElapsedMilliseconds % FrameMs)));
    }
}

double[] ShellRoundTrip(bool paced)
{
    using var host = new FrameHost(EngineSettings.UnderRoot(root));
    var plugin = new WebViewPluginHost(new WebViewPluginSettings { VirtualHost = "benchapp", WebRoot = webRoot });
    WebViewPluginClasses.Register(plugin);
    try
    {
        var webView = new SceneObject("WebViewObject").AddComponent<WebViewObject>();
        webView.Init(cb: text => Assets.Main.WebViewMessage(webView, text), ua: "bench");
        host.StepUntil(webView.IsInitialized, 10_000);
        webView.LoadURL("http://benchapp/");
        host.StepUntil(() => webView.Progress() == 100, 10_000);
        // The answer function of request n is window.NativeGetVersion<n>: point it at the page's timer.
        webView.EvaluateJS($"wanted = {samples}; trip(n => {{ window['NativeGetVersion' + n] = () => window['answer' + n](); " +
            "AppBridge.call(JSON.stringify({ method: 'NativeGetVersion', id: n })); });");
        var page = plugin.Views[0].View!;
        var clock = Stopwatch.StartNew();
        var counted = TimeSpan.Zero;
        while (true)
        {
            host.Step();
            // Unpaced, the count is asked for every 10 ms, not at every frame.
            if (paced || clock.Elapsed - counted > TimeSpan.FromMilliseconds(10))
            {
                counted = clock.Elapsed;
                var count = page.EvaluateAsync("samples.length").GetAwaiter().GetResult();
                if (count?.GetInt32() >= samples)
                {
                    return page.EvaluateAsync("samples").GetAwaiter().GetResult()!.Value.EnumerateArray().Select(e => e.GetDouble()).ToArray();
                }
            }

            if (paced)
            {
                Thread.Sleep(Math.Max(1, FrameMs - (int)(clock.ElapsedMilliseconds % FrameMs)));
            }
        }
    }
    finally
    {
        plugin.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

static void Report(string name, double[] trips) =>
    Console.WriteLine($"  {name}: {trips.Length} trips, median {Percentile(trips, 50):F2} ms, p99 {Percentile(trips, 99):F2} ms");

// Nearest-rank percentile on a sorted copy: of 300 values, 50 picks index 149 and 99 picks index
// 296. Needs at least one value, as the clamp's upper bound would otherwise be -1.
static double Percentile(double[] values, double percent)
{
    var sorted = values.Order().ToArray();
    var rank = (int)Math.Ceiling(percent / 100 * sorted.Length) - 1;
    return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
}
