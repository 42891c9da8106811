using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.WebView.Chromium;

/// <summary>What the system's process table says about other processes (read from /proc).</summary>
internal static class LinuxProcesses
{
    /// <summary>
    /// The start time of a running process in clock ticks since boot, or null when there is no such
    /// process (or only its exit status is left). With the id it names one process: ids are reused.
    /// </summary>
    public static long? StartTicks(int pid)
    {
        string stat;
        try
        {
            stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // "pid (name) state ppid ... starttime ...": the name may hold anything but ends at the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length > 19 && fields[0] != "Z" && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
            ? ticks
            : null;
    }

    /// <summary>
    /// Asks a process to end as after Ctrl+C (SIGINT). The browser takes that for a normal quit and
    /// writes what it holds in memory (cookies, page storage) before it ends, which it does not for
    /// SIGTERM. False when there is no such process or it is not ours to signal.
    /// </summary>
    public static bool Interrupt(int pid) => kill(pid, SignalInterrupt) == 0;

    /// <summary>The running processes with <paramref name="text"/> in one of their command-line arguments.</summary>
    public static IReadOnlyList<int> Mentioning(string text)
    {
        var found = new List<int>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            {
                continue;
            }

            try
            {
                var arguments = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(folder, "cmdline"))).Split('\0');
                if (arguments.Any(argument => argument.Contains(text, StringComparison.Ordinal)))
                {
                    found.Add(pid);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Ended meanwhile, or not ours to read.
            }
        }

        return found;
    }

    private const int SignalInterrupt = 2;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
