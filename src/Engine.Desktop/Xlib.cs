/*
 * Binds the libX11 calls, event numbers and event layout that the desktop code uses to talk to the
 * X server directly. X11Connections opens and closes displays and routes their errors here;
 * X11ClipboardReader asks for the selection, waits for the answering event and then takes the text
 * off its window. Displays, window ids and atoms all travel as nint, because they are pointers or
 * C longs, one native word each on 64-bit Linux. Failure shows in return values or through the
 * error handlers, not as exceptions, so callers test the results themselves.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The calls of the X library that the window makes itself, beside the window library's own.</summary>
internal static class Xlib
{
    /// <summary>
    /// These event numbers are fixed by the X protocol and are compared with XEvent.Type, so they
    /// cannot be renumbered.
    /// </summary>
    public const int KeyPress = 2;
    public const int KeyRelease = 3;
    public const int ButtonPress = 4;
    public const int ButtonRelease = 5;
    public const int SelectionRequest = 30;
    public const int SelectionNotify = 31;
    public const int MappingNotify = 34;

    /// <summary>The focus value that means "whichever window the pointer is in".</summary>
    public const nint PointerRoot = 1;

    /// <summary>
    /// The library is looked up at the first call, not when the type is compiled in, so systems
    /// without X11 can load this assembly as long as they call nothing here.
    /// </summary>
    private const string Library = "libX11.so.6";
    private const string XcbLibrary = "libX11-xcb.so.1";

    /// <summary>
    /// Native code keeps only a bare pointer to a handler, which the garbage collector cannot see;
    /// the delegate must stay referenced while installed, as X11Connections does with static
    /// fields.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int ErrorHandler(nint display, nint error);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int IOErrorHandler(nint display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void IOErrorExitHandler(nint display, nint userData);

    [DllImport(Library)]
    public static extern int XInitThreads();

    /// <summary>
    /// A name of 0 picks the display from the DISPLAY environment variable; the result is 0 when it
    /// cannot be opened.
    /// </summary>
    [DllImport(Library)]
    public static extern nint XOpenDisplay(nint name);

    [DllImport(Library)]
    public static extern int XCloseDisplay(nint display);

    /// <summary>
    /// Gives the socket's descriptor for poll. Drain XPending before waiting on it: events already
    /// read into the library's queue no longer make the socket readable.
    /// </summary>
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

    /// <summary>
    /// Only sends a request; the text comes later, announced by a SelectionNotify event to the
    /// requestor.
    /// </summary>
    [DllImport(Library)]
    public static extern int XConvertSelection(nint display, nint selection, nint target, nint property, nint requestor, nint time);

    [DllImport(Library)]
    public static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte[] data, int elements);

    /// <summary>
    /// Offset and length count 32-bit units: the reader's 1048576 / 4 = 262144 allows 1 MiB. Zero
    /// means success, and non-zero data must be released with XFree.
    /// </summary>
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

    /// <summary>
    /// Blocks while the queue is empty, hence the XPending check before it in the reader.
    /// </summary>
    [DllImport(Library)]
    public static extern int XNextEvent(nint display, out XEvent happened);

    [DllImport(Library)]
    public static extern int XFree(nint data);

    [DllImport(Library)]
    public static extern int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    /// <summary>
    /// Returns the previous handler's pointer, which X11Connections keeps to pass on errors of
    /// other connections.
    /// </summary>
    [DllImport(Library)]
    public static extern nint XSetErrorHandler(nint handler);

    [DllImport(Library)]
    public static extern nint XSetIOErrorHandler(nint handler);

    [DllImport(Library)]
    public static extern void XSetIOErrorExitHandler(nint display, IOErrorExitHandler handler, nint userData);

    [DllImport(Library)]
    public static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [DllImport(Library)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);

    [DllImport(Library)]
    public static extern int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    /// <summary>
    /// The focus may come back as 0 (none) or PointerRoot, neither of which is a window id.
    /// </summary>
    [DllImport(Library)]
    public static extern int XGetInputFocus(nint display, out nint focus, out int revertTo);

    [DllImport(Library)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY, out int x, out int y, out uint mask);

    /// <summary>The protocol connection under a display, for the libraries that speak it directly.</summary>
    [DllImport(XcbLibrary)]
    public static extern nint XGetXCBConnection(nint display);

    /// <summary>
    /// An X event (64-bit layout): its type, and the words after the header that the selection
    /// events use. A selection answer (SelectionNotify) holds requestor, selection, target, property
    /// and time in words 0 to 4; a selection request (SelectionRequest) holds owner, requestor,
    /// selection, target, property and time in words 0 to 5.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XEvent
    {
        /// <summary>
        /// XNextEvent fills the whole native union, 24 longs of 8 bytes, so the struct's 192 bytes
        /// must not shrink.
        /// </summary>
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(24)]
        public nint Display;

        /// <summary>
        /// Word n lies at 32 + 8n, so Word3 is at 56.
        /// </summary>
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
