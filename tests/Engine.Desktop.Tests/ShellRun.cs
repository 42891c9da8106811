/*
 * Starts Shell.dll from the test output folder as a child process and returns its exit code with
 * everything it printed, standard output first and then standard error.
 */
using System.Diagnostics;
namespace Engine.Desktop.Tests;

/// <summary>Runs the real program, built beside the tests, in its window on the given display (the value for DISPLAY).</summary>
internal static class ShellRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static (int ExitCode, string Output) Run(string display, params string[] args)
    {
        // An unset or empty DOTNET_HOST_PATH falls back to the dotnet found on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shell.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks, and would
        // then run into the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            // The whole tree is killed, so that processes the program started do not outlive the
            // test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not end within {Limit}.");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
