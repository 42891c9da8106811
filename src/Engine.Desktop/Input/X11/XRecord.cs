/*
 * Imports the record calls with ids as nint. XRecordInput creates the context on its control
 * connection and enables it on its data connection, where the call holds the reader thread until
 * the control connection disables it.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop.Input.X11;

/// <summary>The calls of the X server's record extension (its client library) that the window's input is read with.</summary>
internal static class XRecord
{
    private const string Xtst = "libXtst.so.6";

    /// <summary>
    /// XRecordInput keeps its instance in a field, so it is not collected while native code can
    /// call it.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void Callback(nint closure, nint data);

    [DllImport(Xtst)]
    public static extern int XRecordQueryVersion(nint display, out int major, out int minor);

    [DllImport(Xtst)]
    public static extern nint XRecordAllocRange();

    [DllImport(Xtst)]
    public static extern nint XRecordCreateContext(nint display, int datumFlags, ref nint clients, int clientCount, nint[] ranges, int rangeCount);

    [DllImport(Xtst)]
    public static extern int XRecordEnableContext(nint display, nint context, Callback callback, nint closure);

    [DllImport(Xtst)]
    public static extern int XRecordDisableContext(nint display, nint context);

    [DllImport(Xtst)]
    public static extern int XRecordFreeContext(nint display, nint context);

    [DllImport(Xtst)]
    public static extern void XRecordFreeData(nint data);
}
