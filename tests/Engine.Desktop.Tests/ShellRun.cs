using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Desktop.Tests;

/// <summary>Runs the real program, built beside the tests, in its window on the given display (the value for DISPLAY).</summary>
internal static class ShellRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static (int ExitCode, string Output) Run(string display, params string[] args) =>
        Run(display, null, 0, args);

    /// <summary>
    /// Runs the program until its output shows <paramref name="line"/>, then sends it the signal
    /// <paramref name="signal"/> (a number of the system's) and waits for it to end.
    /// </summary>
    public static (int ExitCode, string Output) RunUntilSignalled(string display, string line, int signal, params string[] args) =>
        Run(display, line, signal, args);

    private static (int ExitCode, string Output) Run(string display, string? line, int signal, string[] args)
    {
        // A test run started in the background ignores SIGINT, and so would the program, as a
        // background program should: it starts with the signals' default handling, as from a terminal.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add("--default-signal=INT,TERM");
        start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shell.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var signalled = 0;
        void Take(string? text)
        {
            if (text == null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(text);
            }

            if (line != null && text.Contains(line, StringComparison.Ordinal) && Interlocked.Exchange(ref signalled, 1) == 0 && kill(process.Id, signal) != 0)
            {
                lock (output)
                {
                    output.AppendLine($"test: kill({process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
                }
            }
        }

        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not end within {Limit}.");
        }

        process.WaitForExit(); // the rest of the output
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
