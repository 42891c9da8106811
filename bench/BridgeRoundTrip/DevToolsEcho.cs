using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.WebView.Chromium;

namespace BridgeRoundTrip;

/// <summary>
/// The raw binding echo with nothing of the project in between: the browser started by hand with
/// a debugging port, one plain websocket to its DevTools endpoint, the page attached in flat mode,
/// a binding added, and each call of it answered by an evaluation sent the moment its event
/// arrives (or at the next of 30 frames a second).
/// </summary>
internal sealed class DevToolsEcho : IAsyncDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly Process _browser;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    private readonly byte[] _receive = new byte[64 * 1024];
    private string _session = string.Empty;
    private int _nextId;

    private DevToolsEcho(Process browser, string profile)
    {
        _browser = browser;
        _profile = profile;
    }

    /// <summary>Starts the browser as the web view starts it (its own flags), on the page at <paramref name="pageFile"/>.</summary>
    public static async Task<DevToolsEcho> StartAsync(string pageFile)
    {
        var options = new ChromiumOptions();
        var profile = Path.Combine(Path.GetTempPath(), "bridge-bench-devtools-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(options.ResolveExecutable()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in options.Arguments(profile, Environment.UserName == "root").Append("--remote-debugging-port=0").Append("about:blank"))
        {
            start.ArgumentList.Add(a);
        }

        var browser = Process.Start(start) ?? throw new InvalidOperationException("The browser did not start.");
        browser.ErrorDataReceived += (_, _) => { };
        browser.OutputDataReceived += (_, _) => { };
        browser.BeginErrorReadLine();
        browser.BeginOutputReadLine();
        var echo = new DevToolsEcho(browser, profile);
        try
        {
            await echo.ConnectAsync(new Uri(pageFile).AbsoluteUri);
            return echo;
        }
        catch
        {
            await echo.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Runs <paramref name="samples"/> trips: the page calls the binding, the answer function is
    /// evaluated at once or, <paramref name="paced"/>, at the next frame of 30 a second; returns the
    /// page's times in milliseconds.
    /// </summary>
    public async Task<double[]> RunAsync(int samples, bool paced)
    {
        await CallAsync("Runtime.evaluate", new JsonObject { ["expression"] = "samples = []; wanted = " + samples + "; trip(n => echo(String(n)));" });
        var frame = TimeSpan.FromSeconds(1.0 / 30);
        var clock = Stopwatch.StartNew();
        var waiting = new List<string>();
        for (var answered = 0; answered < samples;)
        {
            var message = await ReceiveAsync();
            if (message["method"]?.GetValue<string>() == "Runtime.bindingCalled")
            {
                waiting.Add(message["params"]!["payload"]!.GetValue<string>());
            }

            if (paced && waiting.Count > 0)
            {
                // The frame that follows the call answers it, as a frame loop polling its queue would.
                var wait = frame - TimeSpan.FromTicks(clock.Elapsed.Ticks % frame.Ticks);
                await Task.Delay(wait);
            }

            foreach (var n in waiting)
            {
                await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = "window.answer" + n + "()" });
                answered++;
            }

            waiting.Clear();
        }

        // The last answer's time is in once the page has run it; evaluations run in order.
        var result = await CallAsync("Runtime.evaluate", new JsonObject { ["expression"] = "JSON.stringify(samples)", ["returnByValue"] = true });
        return JsonSerializer.Deserialize<double[]>(result["result"]!["value"]!.GetValue<string>())!;
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Dispose();
        if (!_browser.HasExited)
        {
            _browser.Kill(entireProcessTree: true);
        }

        await _browser.WaitForExitAsync();
        _browser.Dispose();
        Directory.Delete(_profile, recursive: true);
    }

    private async Task ConnectAsync(string pageUrl)
    {
        // The browser writes the port it took and its endpoint's path into the profile.
        var portFile = Path.Combine(_profile, "DevToolsActivePort");
        var watch = Stopwatch.StartNew();
        string[] lines;
        while (!File.Exists(portFile) || (lines = await File.ReadAllLinesAsync(portFile)).Length < 2)
        {
            if (watch.Elapsed > StartLimit || _browser.HasExited)
            {
                throw new InvalidOperationException("The browser did not open its DevTools endpoint.");
            }

            await Task.Delay(10);
        }

        await _socket.ConnectAsync(new Uri($"ws://127.0.0.1:{lines[0]}{lines[1]}"), CancellationToken.None);
        var target = await CallAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }, session: false);
        var attached = await CallAsync("Target.attachToTarget", new JsonObject { ["targetId"] = target["targetId"]!.GetValue<string>(), ["flatten"] = true }, session: false);
        _session = attached["sessionId"]!.GetValue<string>();
        // The binding's calls are reported while the runtime domain is on.
        await CallAsync("Runtime.enable", []);
        await CallAsync("Runtime.addBinding", new JsonObject { ["name"] = "echo" });
        await CallAsync("Page.enable", []);
        await SendAsync("Page.navigate", new JsonObject { ["url"] = pageUrl });
        while ((await ReceiveAsync())["method"]?.GetValue<string>() != "Page.loadEventFired")
        {
        }
    }

    // Sends a command and reads up to its answer; events before it are passed over.
    private async Task<JsonNode> CallAsync(string method, JsonObject parameters, bool session = true)
    {
        var id = await SendAsync(method, parameters, session);
        while (true)
        {
            var message = await ReceiveAsync();
            if (message["id"]?.GetValue<int>() == id)
            {
                return message["result"] ?? throw new InvalidOperationException($"{method} failed: {message["error"]}");
            }
        }
    }

    private async Task<int> SendAsync(string method, JsonObject parameters, bool session = true)
    {
        var id = ++_nextId;
        var command = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        if (session)
        {
            command["sessionId"] = _session;
        }

        await _socket.SendAsync(Encoding.UTF8.GetBytes(command.ToJsonString()), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        return id;
    }

    private async Task<JsonNode> ReceiveAsync()
    {
        using var text = new MemoryStream();
        WebSocketReceiveResult part;
        do
        {
            part = await _socket.ReceiveAsync(_receive, CancellationToken.None);
            text.Write(_receive, 0, part.Count);
        }
        while (!part.EndOfMessage);

        return JsonNode.Parse(text.ToArray())!;
    }
}
