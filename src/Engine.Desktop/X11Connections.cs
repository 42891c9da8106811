using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Desktop;

/// <summary>
/// The window's own connections to the X display, beside the window library's: the input reader's,
/// the clipboard reader's. The X library reports errors to one handler per process, and by default
/// ends the process on them; for these connections an error is expected now and then (a window
/// that went away while it was looked at, the display going away while a reader waits on it) and
/// must cost only that connection. Errors of every other connection go to the handlers that were
/// there before.
/// </summary>
internal static class X11Connections
{
    private static readonly HashSet<nint> Own = new();
    private static readonly Xlib.ErrorHandler OnError = HandleError;
    private static readonly Xlib.IOErrorHandler OnIOError = HandleIOError;
    private static readonly Xlib.IOErrorExitHandler OnLost = HandleLost;
    private static nint _previousError;
    private static nint _previousIOError;
    private static bool _installed;

    /// <summary>A new connection to the display of the environment; 0 when it cannot be reached.</summary>
    public static nint Open()
    {
        var display = Xlib.XOpenDisplay(0);
        if (display == 0)
        {
            return 0;
        }

        lock (Own)
        {
            Own.Add(display);
            if (!_installed)
            {
                _installed = true;
                _previousError = Xlib.XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(OnError));
                _previousIOError = Xlib.XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(OnIOError));
            }
        }

        Xlib.XSetIOErrorExitHandler(display, OnLost, 0);
        return display;
    }

    public static void Close(nint display)
    {
        if (display == 0)
        {
            return;
        }

        _ = Xlib.XCloseDisplay(display);
        lock (Own)
        {
            Own.Remove(display);
        }
    }

    private static bool IsOwn(nint display)
    {
        lock (Own)
        {
            return Own.Contains(display);
        }
    }

    private static int HandleError(nint display, nint error) =>
        IsOwn(display) || _previousError == 0 ? 0 : Marshal.GetDelegateForFunctionPointer<Xlib.ErrorHandler>(_previousError)(display, error);

    // Returning lets the X library go on to the connection's exit handler, which for our own
    // connections only notes the loss; every other connection gets the handler before, which ends
    // the process as it always did.
    private static int HandleIOError(nint display) =>
        IsOwn(display) || _previousIOError == 0 ? 0 : Marshal.GetDelegateForFunctionPointer<Xlib.IOErrorHandler>(_previousIOError)(display);

    private static void HandleLost(nint display, nint userData) =>
        EngineLog.Warning("window: a connection of its own to the display was lost");
}
