using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using DevCloud;
using Platform.WebView.Chromium;
using PuppeteerSharp;
using TestSupport;

// Time from process start to the page's first load event: the whole shell (engine, loading screen,
// network check, web package install, web view start) against a bare Chromium loading the same
// page from disk, the shell on a display already running (a virtual one when there is none). The
// build this bench is built in is measured (Release is what a user runs). The bare side runs in a
// process of its own each time (its driver starts cold, as the shell's does) and is timed from its
// launch, so the shell's own runtime start counts against it. Five runs of each side, taken in
// turn so that a busy moment of the machine falls on both; the medians and their ratio are printed,
// with where the shell's time went (the median of each step) and the machine's load.
//   dotnet run -c Release --project bench/Startup
const int Runs = 5;
var page = Path.Combine(RepositoryFolders.WebSite, "index.html");
if (args is ["bare"])
{
    // One bare run in a process of its own, as the shell's run is: its driver starts cold too.
    Console.WriteLine((await BareChromiumAsync(page)).Ticks);
    return;
}

var shell = Assembly.GetExecutingAssembly().GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ShellPath").Value!;

var scratch = Path.Combine(Path.GetTempPath(), "startup-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(scratch);
try
{
    // Its own DevCloud on a free port, so that the run never meets another one on the machine.
    using var cloud = new DevCloudHost(new DevCloudOptions { Port = 0, DataPath = Path.Combine(scratch, "devcloud") });
    cloud.Start();
    // The product's servers are warm when an app starts; a DevCloud just started is not.
    using (var warm = new HttpClient())
    {
        await warm.GetAsync(cloud.BaseAddress);
    }

    // The shell opens its window on a display that is already there, as on a desktop: starting a
    // virtual one is not the app's time.
    using var display = new VirtualDisplay();
    var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
    var bare = new List<TimeSpan>();
    var runs = new List<IReadOnlyList<(string Name, TimeSpan At, string Detail)>>();
    for (var run = 0; run < Runs; run++)
    {
        bare.Add(BareInItsOwnProcess());
        runs.Add(ShellToFirstLoad(shell, Path.Combine(scratch, "run" + run), cloud, display.Name));
    }

    var bareMedian = Median(bare);
    var app = Median(runs.Select(r => r[^1].At));
    Console.WriteLine($"{Runs} runs of each side, in turn; load average {load} before, {File.ReadAllText("/proc/loadavg").Split(' ')[0]} after");
    Console.WriteLine($"bare Chromium, launch to load event of {Path.GetFileName(page)}: median {bareMedian.TotalMilliseconds:F0} ms ({Each(bare)})");
    Console.WriteLine($"shell, process start to the page's first load event:   median {app.TotalMilliseconds:F0} ms ({Each(runs.Select(r => r[^1].At))})");
    Console.WriteLine("where the shell's time went (medians since process start; the browser starts beside the others):");
    for (var step = 0; step < runs[0].Count; step++)
    {
        var (name, _, detail) = runs[^1][step];
        Console.WriteLine($"  {name,-34} {Median(runs.Select(r => r[step].At)).TotalMilliseconds,6:F0} ms{detail}");
    }

    Console.WriteLine($"ratio of medians (shell / bare): {app / bareMedian:F2} (goal: at most 1.3 on a quiet machine)");
}
finally
{
    Directory.Delete(scratch, recursive: true);
}

static TimeSpan Median(IEnumerable<TimeSpan> values) => values.Order().ElementAt(values.Count() / 2);

static string Each(IEnumerable<TimeSpan> values) => string.Join(", ", values.Select(v => v.TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)));

// The bare side run by this program in a process of its own; its time from the launch on.
static TimeSpan BareInItsOwnProcess()
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
    start.ArgumentList.Add("bare");
    using var process = Process.Start(start)!;
    var ticks = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    return process.ExitCode == 0 ? TimeSpan.FromTicks(long.Parse(ticks.Trim(), System.Globalization.CultureInfo.InvariantCulture)) : throw new InvalidOperationException("The bare run failed.");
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
static IReadOnlyList<(string Name, TimeSpan At, string Detail)> ShellToFirstLoad(string shell, string scratch, DevCloudHost cloud, string display)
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
    start.Environment["DISPLAY"] = display;
    Directory.CreateDirectory(scratch);
    var settings = Path.Combine(scratch, "settings.json");
    File.WriteAllText(settings, """{ "dataFolder": "data", "localServerPort": 0 }""");
    // Its own assets, on this run's local services.
    foreach (var a in new[] { shell, "--settings", settings, "--devcloud", cloud.BaseAddress.ToString() })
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
