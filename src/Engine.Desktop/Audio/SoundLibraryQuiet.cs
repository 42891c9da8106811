using System.Runtime.InteropServices;

namespace Engine.Desktop.Audio;

/// <summary>
/// Holds back the system sound library's own error lines while the window library looks for a
/// sound device: on a machine without a sound card it prints some thirty lines for every device
/// name it tries, and the one line that matters (there is no device) is the program's own.
/// Without that library (another system) there is nothing to hold back.
/// </summary>
internal static unsafe class SoundLibraryQuiet
{
    private const string Alsa = "libasound.so.2";

    /// <summary>Runs <paramref name="open"/> with the library's error lines held back, then lets them through again.</summary>
    public static void While(Action open)
    {
        ArgumentNullException.ThrowIfNull(open);
        var quiet = Set(&Ignore);
        try
        {
            open();
        }
        finally
        {
            if (quiet)
            {
                Set(null); // the library's own printer again
            }
        }
    }

    private static bool Set(delegate* unmanaged<nint, int, nint, int, nint, void> handler)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return snd_lib_error_set_handler(handler) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // The library's error handler takes a format and its arguments (file, line, function, error,
    // format, ...): this one reads none of them.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [DllImport(Alsa)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);
}
