using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Checks that an X display can be reached before the window library tries: that library crashes
/// the process when it cannot open one, where a clear error is wanted.
/// </summary>
internal static class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    public static void EnsureReachable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        nint display;
        try
        {
            display = XOpenDisplay(0); // the display named in DISPLAY
        }
        catch (DllNotFoundException)
        {
            throw new WindowUnavailableException("Could not open the window: libX11 is missing (scripts/setup.sh installs what the window needs).");
        }

        if (display == 0)
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            throw new WindowUnavailableException(string.IsNullOrEmpty(name)
                ? "Could not open the window: DISPLAY is unset (run it under Xvfb, as ./run.sh does)."
                : $"Could not open the window: the display {name} cannot be reached.");
        }

        _ = XCloseDisplay(display);
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);
}
