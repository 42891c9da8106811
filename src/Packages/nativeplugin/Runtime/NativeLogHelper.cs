using System.Runtime.InteropServices;

namespace NativePlugin;

/// <summary>Routes the native library's own log lines into the engine log.</summary>
public static class NativeLogHelper
{
    // The library keeps the function pointer for the life of the process.
    private static readonly EngineLog Hook = Engine_log;
    private static readonly object Gate = new();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void EngineLog([MarshalAs(UnmanagedType.LPUTF8Str)] string msg);

    public static bool IsRegisterLog { get; private set; }

    /// <summary>Binds the log hook, once per process.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (IsRegisterLog)
            {
                return;
            }

            IsRegisterLog = true;
            NativeLibraryEntries.bind_engine_log(Hook);
        }
    }

    /// <summary>Called by the library, from any thread.</summary>
    public static void Engine_log(string msg) => Engine.Logging.EngineLog.Log(msg);
}
