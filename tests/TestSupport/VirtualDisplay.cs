using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A display for tests that open real windows: the one in DISPLAY when set, else a virtual display
/// (Xvfb, 1280x1024, 24-bit) started for the test and stopped on dispose. Xvfb picks a free display
/// number itself, so test runs side by side never collide. The server runs under a small shell
/// that stops it when the test process goes away, even by a crash. Pass <see cref="Name"/> as
/// DISPLAY to the programs a test starts.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    // Starts the server, then waits for its standard input to close (our dispose, or our death)
    // and stops the server.
    private const string Watchdog = "\"$0\" \"$@\" & server=$!; read -r _; kill $server; wait $server";

    private readonly Process? _server;

    public VirtualDisplay()
        : this(useExisting: true)
    {
    }

    private VirtualDisplay(bool useExisting)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (useExisting && !string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }

        var xvfb = XvfbPath;
        if (xvfb == null)
        {
            // No display to be had: the window tests skip, or fail here where a skip is not allowed.
            if (Prerequisites.MissingFails)
            {
                throw new InvalidOperationException(Missing);
            }

            return;
        }

        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-c", Watchdog, xvfb, "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _server.ErrorDataReceived += (_, _) => { }; // drained so the server never blocks on its log
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartLimit) || !int.TryParse(line.Result, out var number))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb did not report a display within {StartLimit.TotalSeconds} s.");
        }

        Name = ":" + number;
    }

    /// <summary>A virtual display of the test's own, also where DISPLAY is set (a test that stops it under a client); none without Xvfb.</summary>
    public static VirtualDisplay Private() => new(useExisting: false);

    /// <summary>Why a window test cannot run on this machine.</summary>
    public const string Missing = "No display: DISPLAY is unset and Xvfb is not installed (scripts/setup.sh installs it).";

    /// <summary>Whether a test can have a display: DISPLAY is set or Xvfb is installed.</summary>
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbPath != null;

    /// <summary>The display's name, the value for DISPLAY (":3"); empty when none is <see cref="Available"/>.</summary>
    public string Name { get; } = string.Empty;

    private static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_server == null)
        {
            return;
        }

        try
        {
            _server.StandardInput.Close();
            if (!_server.WaitForExit(5000))
            {
                _server.Kill(entireProcessTree: true);
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _server.Dispose();
    }
}
