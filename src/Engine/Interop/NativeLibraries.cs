using System.Runtime.InteropServices;

namespace Engine.Interop;

/// <summary>
/// Native libraries the app loads by name. A library registered here (an in-process stand-in that
/// exports C-callable function pointers) is used first; otherwise the name is loaded from the
/// machine the usual way. Either way an entry point is a plain function pointer.
/// </summary>
public static class NativeLibraries
{
    private static readonly Dictionary<string, IReadOnlyDictionary<string, IntPtr>> Registered = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) an in-process library with its exported entry points.</summary>
    public static void Register(string library, IReadOnlyDictionary<string, IntPtr> exports)
    {
        ArgumentException.ThrowIfNullOrEmpty(library);
        ArgumentNullException.ThrowIfNull(exports);
        lock (Registered)
        {
            Registered[library] = exports;
        }
    }

    public static void Unregister(string library)
    {
        lock (Registered)
        {
            Registered.Remove(library);
        }
    }

    /// <summary>
    /// The address of an entry point. Throws <see cref="DllNotFoundException"/> when the library
    /// cannot be found, <see cref="EntryPointNotFoundException"/> when it lacks the entry point.
    /// </summary>
    public static IntPtr GetExport(string library, string entryPoint)
    {
        IReadOnlyDictionary<string, IntPtr>? exports;
        lock (Registered)
        {
            Registered.TryGetValue(library, out exports);
        }

        if (exports != null)
        {
            return exports.TryGetValue(entryPoint, out var address)
                ? address
                : throw new EntryPointNotFoundException($"Library \"{library}\" has no entry point \"{entryPoint}\".");
        }

        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            throw new DllNotFoundException($"Native library \"{library}\" was not found.");
        }

        return NativeLibrary.TryGetExport(handle, entryPoint, out var found)
            ? found
            : throw new EntryPointNotFoundException($"Library \"{library}\" has no entry point \"{entryPoint}\".");
    }

    /// <summary>An entry point as a delegate of the caller's own signature.</summary>
    public static T GetFunction<T>(string library, string entryPoint)
        where T : Delegate => Marshal.GetDelegateForFunctionPointer<T>(GetExport(library, entryPoint));
}
