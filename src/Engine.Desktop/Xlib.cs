using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The calls of the X library that the window makes itself, beside the window library's own.</summary>
internal static class Xlib
{
    public const int SelectionRequest = 30;
    public const int SelectionNotify = 31;

    private const string Library = "libX11.so.6";

    [DllImport(Library)]
    public static extern int XInitThreads();

    [DllImport(Library)]
    public static extern nint XOpenDisplay(nint name);

    [DllImport(Library)]
    public static extern int XCloseDisplay(nint display);

    [DllImport(Library)]
    public static extern int XConnectionNumber(nint display);

    [DllImport(Library)]
    public static extern nint XDefaultRootWindow(nint display);

    [DllImport(Library)]
    public static extern nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [DllImport(Library)]
    public static extern int XDestroyWindow(nint display, nint window);

    [DllImport(Library)]
    [SuppressMessage("Globalization", "CA2101", Justification = "The name is marshalled as UTF-8 (LPUTF8Str), which the rule does not take for an explicit choice.")]
    public static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(Library)]
    public static extern int XSetSelectionOwner(nint display, nint selection, nint owner, nint time);

    [DllImport(Library)]
    public static extern nint XGetSelectionOwner(nint display, nint selection);

    [DllImport(Library)]
    public static extern int XConvertSelection(nint display, nint selection, nint target, nint property, nint requestor, nint time);

    [DllImport(Library)]
    public static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte[] data, int elements);

    [DllImport(Library)]
    public static extern int XGetWindowProperty(
        nint display,
        nint window,
        nint property,
        nint offset,
        nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete,
        nint requestedType,
        out nint actualType,
        out int actualFormat,
        out nuint items,
        out nuint bytesAfter,
        out nint data);

    [DllImport(Library)]
    public static extern int XDeleteProperty(nint display, nint window, nint property);

    [DllImport(Library)]
    public static extern int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, ref XEvent happened);

    [DllImport(Library)]
    public static extern int XFlush(nint display);

    [DllImport(Library)]
    public static extern int XPending(nint display);

    [DllImport(Library)]
    public static extern int XNextEvent(nint display, out XEvent happened);

    [DllImport(Library)]
    public static extern int XFree(nint data);

    /// <summary>
    /// An X event (64-bit layout): its type, and the words after the header that the selection
    /// events use. A selection answer (SelectionNotify) holds requestor, selection, target, property
    /// and time in words 0 to 4; a selection request (SelectionRequest) holds owner, requestor,
    /// selection, target, property and time in words 0 to 5.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(24)]
        public nint Display;

        [FieldOffset(32)]
        public nint Word0;

        [FieldOffset(40)]
        public nint Word1;

        [FieldOffset(48)]
        public nint Word2;

        [FieldOffset(56)]
        public nint Word3;

        [FieldOffset(64)]
        public nint Word4;

        [FieldOffset(72)]
        public nint Word5;
    }
}
