using System.Runtime.InteropServices;

namespace Platform.NativePlugin;

/// <summary>
/// Calls the C callbacks that the library's callers hand it. Texts are NUL-terminated UTF-8,
/// owned by the caller for the duration of the call.
/// </summary>
internal static unsafe class NativeCallbacks
{
    public static string ReadText(IntPtr text) => Marshal.PtrToStringUTF8(text) ?? string.Empty;

    public static void SendText(IntPtr callback, string text)
    {
        var native = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)callback)(native);
        }
        finally
        {
            Marshal.FreeCoTaskMem(native);
        }
    }

    public static void Progress(IntPtr callback, int taskId, int percent) =>
        ((delegate* unmanaged[Cdecl]<int, int, void>)callback)(taskId, percent);

    public static void Success(IntPtr callback, int taskId) =>
        ((delegate* unmanaged[Cdecl]<int, void>)callback)(taskId);

    public static void Error(IntPtr callback, int taskId, int code) =>
        ((delegate* unmanaged[Cdecl]<int, int, void>)callback)(taskId, code);
}
