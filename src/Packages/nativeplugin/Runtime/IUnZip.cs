using System.Runtime.InteropServices;

namespace NativePlugin;

/// <summary>Unpacks a zip archive into a folder off the main thread.</summary>
public interface IUnZip
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void UnzipProgress(int taskid, int progress);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void UnzipSuccess(int taskid);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void UnzipError(int taskid, int error);

    /// <summary>
    /// Unpacks <paramref name="filePath"/> under <paramref name="targetPath"/>. On the main thread,
    /// <paramref name="progress"/> gets whole percentages, then exactly one of
    /// <paramref name="success"/> or <paramref name="error"/> (with the library's code) follows.
    /// </summary>
    void Unzip(string filePath, string targetPath, Action<int>? progress, Action? success, Action<int>? error);
}
