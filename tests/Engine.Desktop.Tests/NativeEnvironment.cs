using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

/// <summary>
/// Sets a variable in the process's native environment, where the window library reads DISPLAY
/// (Environment.SetEnvironmentVariable changes only the runtime's own copy).
/// </summary>
internal static class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        if (setenv(name, value, 1) != 0)
        {
            throw new InvalidOperationException($"setenv({name}) failed: {Marshal.GetLastPInvokeError()}");
        }

        Environment.SetEnvironmentVariable(name, value);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
