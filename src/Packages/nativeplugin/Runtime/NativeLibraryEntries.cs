/*
 * Hands the plug-in classes typed delegates for functions of the native library. Reading a
 * property returns its cached field or, while that is null, has Resolve look the function up by
 * name.
 */
using System.Runtime.InteropServices;
using Engine.Interop;

namespace NativePlugin;

/// <summary>The entry points of the native plug-in library, each resolved by name at its first call and kept.</summary>
internal static class NativeLibraryEntries
{
    public const string Library = "nativeaiplugin";

    /// <summary>
    /// Filled without a lock: threads racing on the first read may each resolve the same function.
    /// A lookup that throws leaves the field null, so the next read tries again.
    /// </summary>
    private static StartWebServer? _startWebServer;
    private static StopWebServer? _stopWebServer;
    private static UnZip? _unZip;
    private static BindEngineLog? _bindEngineLog;

    /// <summary>
    /// Callers keep the callback delegate in a static field, because the garbage collector does not
    /// see a pointer held by native code.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void StartWebServer([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IWebServer.ServerOpenResult result);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int StopWebServer();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void UnZip(
        int taskId,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string filePath,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string targetPath,
        IUnZip.UnzipProgress progress,
        IUnZip.UnzipSuccess success,
        IUnZip.UnzipError error);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void BindEngineLog(NativeLogHelper.EngineLog log);

    public static StartWebServer start_web_server => _startWebServer ??= Resolve<StartWebServer>("start_web_server");

    public static StopWebServer stop_web_server => _stopWebServer ??= Resolve<StopWebServer>("stop_web_server");

    public static UnZip un_zip => _unZip ??= Resolve<UnZip>("un_zip");

    public static BindEngineLog bind_engine_log => _bindEngineLog ??= Resolve<BindEngineLog>("bind_engine_log");

    /// <summary>
    /// The name must match the library's export exactly.
    /// </summary>
    private static T Resolve<T>(string entryPoint)
        where T : Delegate => NativeLibraries.GetFunction<T>(Library, entryPoint);
}
