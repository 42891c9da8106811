using System.Globalization;
using System.Text.Json;
using DevCloud;
using Idle;
using TestSupport;

// The idle cost of a still page: the shell's CPU time over 10 s once its built-in page has loaded
// and nothing moves (against its own DevCloud on a free port, named by --devcloud), next to
// the same window showing one static texture in two bare loops of the window library at 30 frames
// a second: one that draws and presents every frame, and the floor, which presents only when the
// picture changes (never, here) and at least once a second, as the shell does, and otherwise only
// takes in the window's events. Then, in an instrumented run of the same shell in this program,
// where a frame's time goes and what it allocates. One run each; both ratios are printed.
//   dotnet run -c Release --project bench/Idle [-- shell-build-folder]
// (the folder of another build of the shell, to measure it instead of this one's).
switch (args)
{
    case ["bare", var mode]:
        BareLoop.Run(presentEveryFrame: mode == BareLoop.EveryFrame);
        return 0;
    case ["profile", .. var shellArgs]:
        return IdleProfile.Run(shellArgs);
}

// The shell's own build of this configuration (bench/Idle/bin/<configuration>/net10.0/), which
// carries the web package among its assets.
var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
var repo = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
var build = args is [var other] ? Path.GetFullPath(other) : Path.Combine(repo, "src", "Shell", "bin", output.Parent.Name, output.Name);
var shell = Path.Combine(build, "Shell.dll");
var scratch = Path.Combine(Path.GetTempPath(), "idle-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(scratch);
try
{
    using var display = new VirtualDisplay();
    using var cloud = new DevCloudHost(new DevCloudOptions { Port = 0, DataPath = Path.Combine(scratch, "devcloud") });
    cloud.Start();
    ChildRun.TemporaryFolder = Directory.CreateDirectory(Path.Combine(scratch, "tmp")).FullName;
    var settings = Path.Combine(scratch, "settings.json");
    File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["dataFolder"] = Path.Combine(scratch, "data"),
        ["assetsPath"] = Path.Combine(build, "assets"),
        ["localServerPort"] = 0,
    }));

    var bareLoop = new[] { "dotnet", typeof(BareLoop).Assembly.Location, "bare" };
    var every = ChildRun.Measure(display.Name, [.. bareLoop, BareLoop.EveryFrame], ChildRun.ReadyLine);
    var floor = ChildRun.Measure(display.Name, [.. bareLoop, BareLoop.OnChange], ChildRun.ReadyLine);
    var app = ChildRun.Measure(display.Name, ["dotnet", shell, "--settings", settings, "--devcloud", cloud.BaseAddress.ToString()], ChildRun.PageLoadedLine);
    Console.WriteLine(Invariant($"bare loop, one static texture presented every frame at 30 fps: {every.Process.TotalMilliseconds,6:F0} ms CPU in {ChildRun.Window.TotalSeconds:F0} s ({Percent(every.Process)})"));
    Console.WriteLine(Invariant($"bare loop presenting only on change (the floor):              {floor.Process.TotalMilliseconds,6:F0} ms CPU in {ChildRun.Window.TotalSeconds:F0} s ({Percent(floor.Process)})"));
    Console.WriteLine(Invariant($"shell, still page:                                            {app.Process.TotalMilliseconds,6:F0} ms CPU in {ChildRun.Window.TotalSeconds:F0} s ({Percent(app.Process)}); main thread {app.MainThread.TotalMilliseconds:F0} ms; its browser {app.Children.TotalMilliseconds:F0} ms"));
    Console.WriteLine(Invariant($"ratio (shell / bare loop presenting every frame): {app.Process / every.Process:F2} (goal: at most 1.50)"));
    Console.WriteLine(Invariant($"ratio (shell / the floor): {app.Process / floor.Process:F2}"));

    // The instrumented run prints its own lines.
    ChildRun.Relay(display.Name, ["dotnet", typeof(BareLoop).Assembly.Location, "profile", "--settings", settings, "--devcloud", cloud.BaseAddress.ToString()]);
}
finally
{
    Directory.Delete(scratch, recursive: true);
}

return 0;

static string Percent(TimeSpan cpu) => Invariant($"{100 * cpu / ChildRun.Window:F1} % of a core");

static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
