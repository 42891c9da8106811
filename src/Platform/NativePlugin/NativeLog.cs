namespace Platform.NativePlugin;

/// <summary>The library's own log: lines go to the hook bound with bind_engine_log, if any.</summary>
internal static class NativeLog
{
    private static IntPtr _hook;

    public static void Bind(IntPtr hook) => Interlocked.Exchange(ref _hook, hook);

    public static void Write(string line)
    {
        var hook = Interlocked.CompareExchange(ref _hook, IntPtr.Zero, IntPtr.Zero);
        if (hook != IntPtr.Zero)
        {
            NativeCallbacks.SendText(hook, "[nativeaiplugin] " + line);
        }
    }
}
