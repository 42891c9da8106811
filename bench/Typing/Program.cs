using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;
using Platform.WebView.Plugin;
using TestSupport;
using WebView;

// Frames while a page is typed into: the window with a web page holding a text field, typed into
// by real key events (xdotool) at 30 characters a second for 10 s, the frames run at the app's 30 a
// second. Prints the longest frame (goal: none over 33 ms) and what the page received.
//   dotnet run -c Release --project bench/Typing
// Runs itself again on a virtual display of its own.
const int Characters = 300;
const double Budget = 1000.0 / 30;

if (args is not ["run"])
{
    using var display = new VirtualDisplay();
    var self = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet") { UseShellExecute = false };
    self.ArgumentList.Add(typeof(VirtualDisplay).Assembly.Location.Replace("TestSupport.dll", "Typing.dll", StringComparison.Ordinal));
    self.ArgumentList.Add("run");
    self.Environment["DISPLAY"] = display.Name;
    using var child = Process.Start(self)!;
    child.WaitForExit();
    return child.ExitCode;
}

using var scratch = new TempFolder();
EngineLog.ConsoleOutput = false;
using var host = new FrameHost(EngineSettings.UnderRoot(scratch.Path));
var webRoot = Path.Combine(host.Settings.PersistentDataPath, "webserver");
Directory.CreateDirectory(webRoot);
File.WriteAllText(Path.Combine(webRoot, "index.html"),
    "<body style=\"margin:0;font:32px sans-serif\"><textarea id=\"t\" style=\"width:100%;height:50%\"></textarea>" +
    "<ol id=\"log\"></ol><script>const log=document.getElementById('log');let keys=0;" +
    "addEventListener('keydown',e=>{keys++;const li=document.createElement('li');li.textContent=e.code+' '+e.key;log.prepend(li);" +
    "if(log.children.length>20)log.lastChild.remove();});</script></body>", Encoding.UTF8);
var plugin = new WebViewPluginHost(new WebViewPluginSettings { VirtualHost = "typingbench", WebRoot = webRoot });
WebViewPluginClasses.Register(plugin);
string? report = null;
var view = new SceneObject("WebViewObject").AddComponent<WebViewObject>();
view.Init(cb: text => report = text, ua: "typing bench");
if (!host.StepUntil(view.IsInitialized, 5000))
{
    throw new InvalidOperationException("The web view did not start.");
}

view.SetVisibility(true);
view.LoadURL("http://typingbench/");
if (!host.StepUntil(() => view.Progress() == 100, 5000))
{
    throw new InvalidOperationException("The page did not load.");
}

using var window = new DesktopWindow(host, "typing");
var frames = new List<double>();
var text = string.Concat(Enumerable.Range(0, Characters).Select(i => i % 10 == 9 ? " " : ((char)('a' + (i % 26))).ToString()));
Process? typist = null;
var typing = new Stopwatch();
var watch = Stopwatch.StartNew();
var next = TimeSpan.Zero;
for (var frame = 0; typist == null || !typist.HasExited || frame % 30 != 0; frame++)
{
    if (frame == 60)
    {
        // The page is drawn and settled: click into the field, then type (xdotool waits half its
        // delay after a key's press and half after its release: 66 ms makes 30 characters a second).
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        typist = Process.Start("xdotool", ["mousemove", "--sync", ((int)origin.X + 50).ToString(CultureInfo.InvariantCulture), ((int)origin.Y + 50).ToString(CultureInfo.InvariantCulture),
            "click", "1", "sleep", "0.3", "type", "--delay", "66", text]);
        typing.Start();
    }

    if (typist is { HasExited: true } && typing.IsRunning)
    {
        typing.Stop();
    }

    var start = Stopwatch.GetTimestamp();
    host.Step();
    if (typist != null)
    {
        frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    next += TimeSpan.FromSeconds(1.0 / 30);
    var wait = next - watch.Elapsed;
    if (wait > TimeSpan.Zero)
    {
        Thread.Sleep(wait);
    }
}

view.EvaluateJS("AppBridge.call(document.getElementById('t').value.length+' '+keys)");
host.StepUntil(() => report != null, 300);
var sorted = frames.Order().ToArray();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"typing {Characters} characters at {Characters / (typing.Elapsed.TotalSeconds - 0.3):F0} a second: {frames.Count} frames, median {sorted[sorted.Length / 2]:F1} ms, 99th percentile {sorted[(int)(sorted.Length * 0.99)]:F1} ms, " +
    $"longest {sorted[^1]:F1} ms ({frames.Count(f => f > Budget)} over {Budget:F1} ms)"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest frame / budget: {sorted[^1] / Budget:F2} (goal: at most 1.00); the page got (characters, key presses): {report ?? "no answer"} of {Characters}"));
Task.Run(() => plugin.DisposeAsync().AsTask()).GetAwaiter().GetResult();
return 0;
