/*
 * Declares native calls that the runtime binds at first use, so a missing library shows up as an
 * exception at a call rather than at startup. Window, atom and context ids are ulong, which
 * matches C's unsigned long on 64-bit Linux, and pointers are nint.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Input.X11;

/// <summary>The few calls of the X client library and its record extension that the window's input needs.</summary>
internal static class XLib
{
    /// <summary>
    /// The four input events are numbered without a gap, so a range from KeyPress to ButtonRelease
    /// covers them.
    /// </summary>
    public const int KeyPress = 2;
    public const int KeyRelease = 3;
    public const int ButtonPress = 4;
    public const int ButtonRelease = 5;
    public const int MappingNotify = 34;

    /// <summary>The focus value that means "whichever window the pointer is in".</summary>
    public const ulong PointerRoot = 1;

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const string X11Xcb = "libX11-xcb.so.1";

    /// <summary>
    /// The delegate must stay referenced while recording runs, or it may be collected while native
    /// code still calls it.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void RecordCallback(nint closure, nint data);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int ErrorHandler(nint display, nint error);

    /// <summary>
    /// Must come before other Xlib calls when several threads use the library.
    /// </summary>
    [DllImport(X11)]
    public static extern int XInitThreads();

    /// <summary>
    /// A name of 0 takes the display from the DISPLAY variable; the result is 0 on failure.
    /// </summary>
    [DllImport(X11)]
    public static extern nint XOpenDisplay(nint name);

    /// <summary>
    /// Sets the handler for the whole process and returns the previous one.
    /// </summary>
    [DllImport(X11)]
    public static extern nint XSetErrorHandler(nint handler);

    [DllImport(X11)]
    public static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    public static extern ulong XDefaultRootWindow(nint display);

    [DllImport(X11)]
    public static extern int XFlush(nint display);

    /// <summary>
    /// Unlike XFlush, waits until the server has handled the requests, so their errors have arrived
    /// on return.
    /// </summary>
    [DllImport(X11)]
    public static extern int XSync(nint display, int discard);

    [DllImport(X11)]
    public static extern int XPending(nint display);

    /// <summary>
    /// Blocks while the queue is empty. The caller supplies the memory for the event, 192 bytes on
    /// 64-bit.
    /// </summary>
    [DllImport(X11)]
    public static extern int XNextEvent(nint display, nint eventReturn);

    [DllImport(X11)]
    public static extern int XFree(nint data);

    /// <summary>
    /// The children array is the caller's to release with XFree, and is 0 when there are none.
    /// </summary>
    [DllImport(X11)]
    public static extern int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [DllImport(X11)]
    [SuppressMessage("Globalization", "CA2101", Justification = "The name is marshalled as UTF-8 (LPUTF8Str), which the rule does not take for an explicit choice.")]
    public static extern ulong XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);

    /// <summary>
    /// Returns 0 on success. Offset and length count 32-bit units, yet items of format 32 come back
    /// as 8-byte C longs.
    /// </summary>
    [DllImport(X11)]
    public static extern int XGetWindowProperty(
        nint display, ulong window, ulong property, long offset, long length, int delete, ulong requestedType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out nint value);

    [DllImport(X11)]
    public static extern int XTranslateCoordinates(nint display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);

    [DllImport(X11)]
    public static extern int XGetGeometry(nint display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [DllImport(X11)]
    public static extern int XGetInputFocus(nint display, out ulong focus, out int revertTo);

    [DllImport(X11)]
    public static extern int XQueryPointer(nint display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY, out int x, out int y, out uint mask);

    /// <summary>
    /// The connection belongs to the display and ends with it.
    /// </summary>
    [DllImport(X11Xcb)]
    public static extern nint XGetXCBConnection(nint display);

    [DllImport(Xtst)]
    public static extern int XRecordQueryVersion(nint display, out int major, out int minor);

    [DllImport(Xtst)]
    public static extern nint XRecordAllocRange();

    [DllImport(Xtst)]
    public static extern ulong XRecordCreateContext(nint display, int datumFlags, ref ulong clients, int clientCount, nint[] ranges, int rangeCount);

    /// <summary>
    /// Blocks until the context is disabled, which therefore has to come from another connection.
    /// </summary>
    [DllImport(Xtst)]
    public static extern int XRecordEnableContext(nint display, ulong context, RecordCallback callback, nint closure);

    [DllImport(Xtst)]
    public static extern int XRecordDisableContext(nint display, ulong context);

    [DllImport(Xtst)]
    public static extern int XRecordFreeContext(nint display, ulong context);

    /// <summary>
    /// Due once for each data pointer handed to the callback.
    /// </summary>
    [DllImport(Xtst)]
    public static extern void XRecordFreeData(nint data);
}
