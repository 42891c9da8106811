using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using DevCloud;
using Platform.WebView.Chromium;
using PuppeteerSharp;
using TestSupport;
using TestSupport.Cloud;

// Time from process start to the page's first load event: the whole shell (engine, loading screen,
// network check, web package install, web view start) against a bare Chromium loading the same
// page from disk, the shell on a display already running (a virtual one when there is none). One run
// each; the ratio is printed, and where the shell's time went.
//   dotnet run --project bench/Startup
var repo = RepositoryFolders.Root;
var page = Path.Combine(RepositoryFolders.WebSite, "index.html");
var shell = Assembly.GetExecutingAssembly().GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ShellPath").Value!;

var scratch = Path.Combine(Path.GetTempPath(), "startup-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(scratch);
try
{
    var bare = await BareChromiumAsync(page);
    // Its own DevCloud on a free port, so that the run never meets another one on the machine.
    using var cloud = new DevCloudHost(new DevCloudOptions { Port = 0, DataPath = Path.Combine(scratch, "devcloud") });
    cloud.Start();
    // The product's servers are warm when an app starts; a DevCloud just started is not.
    using (var warm = new HttpClient())
    {
        await warm.GetAsync(cloud.BaseAddress);
    }

    var assets = ShippedAssets.PointedAt(cloud, Path.GetDirectoryName(shell)!, Path.Combine(scratch, "assets"));
    var milestones = ShellToFirstLoad(shell, scratch, assets, cloud);
    var app = milestones[^1].At;
    Console.WriteLine($"bare Chromium, launch to load event of {Path.GetFileName(page)}: {bare.TotalMilliseconds:F0} ms");
    Console.WriteLine($"shell, process start to the page's first load event:   {app.TotalMilliseconds:F0} ms");
    Console.WriteLine("where the shell's time went (since process start; the browser starts beside the others):");
    foreach (var (name, at, detail) in milestones)
    {
        Console.WriteLine($"  {name,-34} {at.TotalMilliseconds,6:F0} ms{detail}");
    }

    Console.WriteLine($"ratio (shell / bare): {app / bare:F2}");
}
finally
{
    Directory.Delete(scratch, recursive: true);
}

static async Task<TimeSpan> BareChromiumAsync(string page)
{
    var options = new ChromiumOptions();
    var profile = Path.Combine(Path.GetTempPath(), "startup-bench-profile-" + Guid.NewGuid().ToString("N"));
    var watch = Stopwatch.StartNew();
    await using var browser = await Puppeteer.LaunchAsync(new LaunchOptions
    {
        ExecutablePath = options.ResolveExecutable(),
        Headless = true,
        Args = options.Arguments(profile, Environment.UserName == "root").Where(a => a != "--headless").ToArray(),
    });
    var tab = await browser.NewPageAsync();
    await tab.GoToAsync(new Uri(page).AbsoluteUri, WaitUntilNavigation.Load);
    var elapsed = watch.Elapsed;
    await browser.CloseAsync();
    Directory.Delete(profile, recursive: true);
    return elapsed;
}

// Starts the shell on a fresh data folder and notes when each start-up step shows in its log,
// up to the web view host's report of the first load.
static IReadOnlyList<(string Name, TimeSpan At, string Detail)> ShellToFirstLoad(string shell, string scratch, string assets, DevCloudHost cloud)
{
    // The log lines that mark the steps, in the order the steps end; the browser's own line also
    // says how long its start took.
    var marks = new (string Name, string Line)[]
    {
        ("window open, first frame", "[Main Start]"),
        ("network check passed", "GetWWWStreamingPath: config.txt"),
        ("web package installed", "domain: "),
        ("browser ready", "web view: browser started"),
        ("web view page ready", "web view: page ready"),
        ("first load of the app's page", "CallOnLoaded[http"),
    };
    var start = new ProcessStartInfo { FileName = "dotnet", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // The shell opens its window on a display that is already there, as on a desktop: starting a
    // virtual one is not the app's time.
    using var display = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? VirtualDisplay.Start() : null;
    if (display != null)
    {
        start.Environment["DISPLAY"] = display.Name;
    }

    var settings = Path.Combine(scratch, "settings.json");
    File.WriteAllText(settings, $$"""{ "dataFolder": "data", "assetsPath": "{{assets}}", "networkProbeUrl": "{{cloud.BaseAddress}}", "localServerPort": 0 }""");
    foreach (var a in new[] { shell, "--settings", settings })
    {
        start.ArgumentList.Add(a);
    }

    var seen = new (TimeSpan At, string Line)?[marks.Length];
    var loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    var watch = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    // Warnings and errors go to the error stream ("[Main Start]" is logged as an error): both are read.
    void OnLine(object sender, DataReceivedEventArgs e)
    {
        if (e.Data is not { } line)
        {
            return;
        }

        var at = watch.Elapsed;
        lock (seen)
        {
            for (var i = 0; i < marks.Length; i++)
            {
                if (seen[i] == null && line.Contains(marks[i].Line, StringComparison.Ordinal))
                {
                    seen[i] = (at, line);
                }
            }
        }

        if (line.Contains(marks[^1].Line, StringComparison.Ordinal))
        {
            loaded.TrySetResult();
        }
    }

    process.OutputDataReceived += OnLine;
    process.ErrorDataReceived += OnLine;
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    try
    {
        if (!loaded.Task.Wait(TimeSpan.FromMinutes(2)))
        {
            throw new TimeoutException("The shell did not report a page load within 2 minutes.");
        }
    }
    finally
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    lock (seen)
    {
        return marks.Select((m, i) => seen[i] is { } s ? (m.Name, s.At, Detail(s.Line)) : (m.Name + " (not logged)", TimeSpan.Zero, string.Empty)).ToArray();
    }
}

// A step's own figure, when its log line gives one ("... in 412 ms").
static string Detail(string line) =>
    Regex.Match(line, @"in (\d+) ms") is { Success: true } m ? $"   (its own start: {m.Groups[1].Value} ms)" : string.Empty;

// A virtual display for the shell's window, up before the shell starts and gone after it.
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    // The server writes its display number once it takes connections.
    public static VirtualDisplay Start()
    {
        var server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp") { RedirectStandardOutput = true, UseShellExecute = false })!;
        var number = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The virtual display did not start.");
        return new VirtualDisplay(server, ":" + number.Trim());
    }

    public void Dispose()
    {
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
