using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>
/// A user at the display: xdotool moves the pointer and presses keys and buttons on the open window
/// as real input events, while the engine runs its frames (about 30 a second, so a short press falls
/// between two of them).
/// </summary>
internal static class XdoTool
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Whether xdotool is installed (scripts/setup.sh installs it).</summary>
    public static bool Available => File.Exists("/usr/bin/xdotool");

    public const string Missing = "xdotool is not installed (scripts/setup.sh installs it).";

    /// <summary>The screen point of a point of the window (window pixels).</summary>
    public static string[] MoveTo(Vector2 inWindow)
    {
        var origin = Raylib.GetWindowPosition();
        return ["mousemove", "--sync", ((int)(origin.X + inWindow.X)).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)(origin.Y + inWindow.Y)).ToString(System.Globalization.CultureInfo.InvariantCulture)];
    }

    /// <summary>Runs one xdotool command line, stepping the engine's frames until it has ended.</summary>
    public static void Run(TestEngine engine, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow + Limit;
        while (!process.HasExited)
        {
            Assert.True(DateTime.UtcNow < deadline, "xdotool did not end in time");
            engine.Step();
            Thread.Sleep(33);
        }

        Assert.True(process.ExitCode == 0, "xdotool failed: " + errors.Result);
        engine.Step(2);
    }
}
