/*
 * Starts shell.dll from the test's output folder under the dotnet host, waits for it to end and
 * returns its exit code with its output. WindowFactAttribute asks CanOpenWindow first, so window
 * tests are skipped where Run would find neither a display nor xvfb-run.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// Runs the real program in its window: on the display in DISPLAY, or on a virtual display of
/// its own started with xvfb-run when there is none.
/// </summary>
internal static class ShellRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool CanOpenWindow => HasDisplay || FindOnPath("xvfb-run") != null;

    public static (int ExitCode, string Output) Run(params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "shell.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (HasDisplay)
        {
            start.FileName = dotnet;
        }
        else
        {
            start.FileName = FindOnPath("xvfb-run")!;
            // xvfb-run takes `-a` to pick a free display number and `-s` for the server's
            // arguments; what follows is the command to run, so dotnet must come last.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", dotnet })
            {
                start.ArgumentList.Add(a);
            }
        }

        start.ArgumentList.Add(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs; otherwise a full pipe would block it and
        // the wait would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            // Under xvfb-run the program is a child process, so killing only the started process
            // could leave it running.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not end within {Limit}.");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
