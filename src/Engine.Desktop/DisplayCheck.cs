using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Makes sure the X display can be reached before the window library tries, since that library
/// crashes the process when it cannot open one, and holds the connection while the window opens.
/// The virtual display sometimes drops a connection made just after another client left, so the
/// check tries a few times, and the window library's own connection, made while this one is still
/// open, never follows a departure of ours.
/// </summary>
internal sealed class DisplayCheck : IDisposable
{
    private const int Attempts = 10;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    private nint _display;

    private DisplayCheck(nint display) => _display = display;

    /// <summary>Connects to the display named in DISPLAY, or raises a <see cref="WindowUnavailableException"/> that says why not.</summary>
    public static DisplayCheck Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayCheck(0);
        }

        // The window library reads the process environment, which can differ from the runtime's copy.
        var name = Marshal.PtrToStringUTF8(getenv("DISPLAY"));
        if (string.IsNullOrEmpty(name))
        {
            throw new WindowUnavailableException("Could not open the window: DISPLAY is unset (run it under Xvfb, as ./run.sh does).");
        }

        try
        {
            // The window library turns on Xlib's thread support, which must come before any other Xlib call.
            _ = Xlib.XInitThreads();
            for (var attempt = 1; attempt <= Attempts; attempt++)
            {
                var display = Xlib.XOpenDisplay(0);
                if (display != 0)
                {
                    return new DisplayCheck(display);
                }

                Thread.Sleep(Pause);
            }
        }
        catch (DllNotFoundException)
        {
            throw new WindowUnavailableException("Could not open the window: libX11 is missing (scripts/setup.sh installs what the window needs).");
        }

        throw new WindowUnavailableException($"Could not open the window: the display {name} cannot be reached.");
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _ = Xlib.XCloseDisplay(_display);
            _display = 0;
        }
    }

    [DllImport("libc")]
    [SuppressMessage("Globalization", "CA2101", Justification = "The name is marshalled as UTF-8 (LPUTF8Str), which the rule does not take for an explicit choice.")]
    private static extern nint getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
