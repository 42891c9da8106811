using System.Diagnostics;
using DevCloud;
using Platform.WebView.Chromium;
using PuppeteerSharp;

// Time from process start to the page's first load event: the whole shell (engine, loading screen,
// network check, web package install, web view start) against a bare Chromium loading the same
// page from disk. One run each; the ratio is printed.
//   dotnet run --project bench/Startup   (after ./test.sh or ./run.sh has built the shell)
var repo = FindRepo();
var page = Path.Combine(repo, "web", "site", "index.html");
var shell = Path.Combine(repo, "src", "Shell", "bin", "Debug", "net10.0", "Shell.dll");
if (!File.Exists(shell))
{
    shell = Path.Combine(AppContext.BaseDirectory, "Shell.dll");
}

var scratch = Path.Combine(Path.GetTempPath(), "startup-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(scratch);
try
{
    var bare = await BareChromiumAsync(page);
    using var cloud = new DevCloudHost(new DevCloudOptions { Port = 5080, DataPath = Path.Combine(scratch, "devcloud") });
    cloud.Start();
    var app = ShellToFirstLoad(shell, scratch);
    Console.WriteLine($"bare Chromium, launch to load event of {Path.GetFileName(page)}: {bare.TotalMilliseconds:F0} ms");
    Console.WriteLine($"shell, process start to the page's first load event:   {app.TotalMilliseconds:F0} ms");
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

// Starts the shell on a fresh data folder and waits for its web view host to report the first load.
static TimeSpan ShellToFirstLoad(string shell, string scratch)
{
    var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        start.FileName = "xvfb-run";
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" })
        {
            start.ArgumentList.Add(a);
        }
    }
    else
    {
        start.FileName = "dotnet";
    }

    var settings = Path.Combine(scratch, "settings.json");
    File.WriteAllText(settings, """{ "dataFolder": "data" }""");
    foreach (var a in new[] { shell, "--settings", settings })
    {
        start.ArgumentList.Add(a);
    }

    var loaded = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
    var watch = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    process.OutputDataReceived += (_, e) =>
    {
        if (e.Data?.Contains("CallOnLoaded[http", StringComparison.Ordinal) == true)
        {
            loaded.TrySetResult(watch.Elapsed);
        }
    };
    process.ErrorDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    try
    {
        if (!loaded.Task.Wait(TimeSpan.FromMinutes(2)))
        {
            throw new TimeoutException("The shell did not report a page load within 2 minutes.");
        }

        return loaded.Task.Result;
    }
    finally
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }
}

static string FindRepo()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run the benchmark from inside the repository.");
}
