using System.Diagnostics;
using System.Globalization;

namespace Idle;

/// <summary>
/// Runs a program on the virtual display and measures its CPU time from the kernel's accounting
/// once it has settled: the whole process, its main thread, and every process it started.
/// </summary>
internal static class ChildRun
{
    /// <summary>What the bare loop prints once its window draws.</summary>
    public const string ReadyLine = "bare loop: drawing";

    /// <summary>What the shell logs when its page has loaded.</summary>
    public const string PageLoadedLine = "CallOnLoaded[http";

    /// <summary>The measured stretch.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    // After the ready line: the page's first frames, fonts and caches come in before the still state.
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(2);

    // The kernel counts CPU time in clock ticks of 1/100 s on Linux.
    private const double TicksPerSecond = 100;

    /// <summary>
    /// The temporary folder of the programs run (their browser profiles among what they leave
    /// there when they are stopped); the caller deletes it.
    /// </summary>
    public static string? TemporaryFolder { get; set; }

    public static Measurement Measure(string display, IReadOnlyList<string> command, string readyLine)
    {
        using var process = Start(display, command);
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(readyLine, StringComparison.Ordinal) == true)
            {
                ready.TrySetResult();
            }
        };
        process.BeginOutputReadLine();
        try
        {
            if (!ready.Task.Wait(StartLimit))
            {
                throw new TimeoutException($"{command[1]} did not print \"{readyLine}\" within {StartLimit.TotalMinutes} minutes.");
            }

            Thread.Sleep(Settle);
            var before = Sample(process.Id);
            Thread.Sleep(Window);
            var after = Sample(process.Id);
            return new Measurement(after.Process - before.Process, after.MainThread - before.MainThread, after.Children - before.Children);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>Runs a program to its end, passing its output on.</summary>
    public static void Relay(string display, IReadOnlyList<string> command)
    {
        using var process = Start(display, command);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                Console.WriteLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        if (!process.WaitForExit(StartLimit + Settle + Window))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{command[1]} did not finish.");
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{command[1]} ended with code {process.ExitCode}.");
        }
    }

    /// <summary>CPU time (user and system) of one thread or process from its /proc stat file.</summary>
    public static TimeSpan CpuTime(string statFile)
    {
        // The command name (field 2) may hold spaces: the fields are counted after its closing parenthesis.
        var text = File.ReadAllText(statFile);
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / TicksPerSecond);
    }

    private static Process Start(string display, IReadOnlyList<string> command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = display;
        if (TemporaryFolder != null)
        {
            start.Environment["TMPDIR"] = TemporaryFolder;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException($"{command[0]} did not start.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static (TimeSpan Process, TimeSpan MainThread, TimeSpan Children) Sample(int pid)
    {
        var children = TimeSpan.Zero;
        foreach (var child in Descendants(pid))
        {
            try
            {
                children += CpuTime($"/proc/{child}/stat");
            }
            catch (IOException)
            {
                // ended between the listing and the read
            }
        }

        return (CpuTime($"/proc/{pid}/stat"), CpuTime($"/proc/{pid}/task/{pid}/stat"), children);
    }

    // Every process below pid, from the parent ids in /proc.
    private static List<int> Descendants(int pid)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out var id))
            {
                try
                {
                    var text = File.ReadAllText(Path.Combine(dir, "stat"));
                    var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                    parents[id] = int.Parse(fields[1], CultureInfo.InvariantCulture);
                }
                catch (IOException)
                {
                    // ended meanwhile
                }
            }
        }

        var found = new List<int>();
        var wanted = new HashSet<int> { pid };
        for (var grew = true; grew;)
        {
            grew = false;
            foreach (var (id, parent) in parents)
            {
                if (wanted.Contains(parent) && wanted.Add(id))
                {
                    found.Add(id);
                    grew = true;
                }
            }
        }

        return found;
    }
}

/// <summary>CPU time over the measured stretch.</summary>
internal sealed record Measurement(TimeSpan Process, TimeSpan MainThread, TimeSpan Children);
