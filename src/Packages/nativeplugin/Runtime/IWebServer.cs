using System.Runtime.InteropServices;
using Engine.Scene;

namespace NativePlugin;

/// <summary>A local web server over a folder.</summary>
public interface IWebServer
{
    /// <summary>The library's callback carrying the address it serves at.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void ServerOpenResult([MarshalAs(UnmanagedType.LPUTF8Str)] string domain);

    /// <summary>Serves <paramref name="path"/>; <paramref name="result"/> receives the address once the server runs.</summary>
    void StartServer(string path, SceneObject? go, Action<string>? result);

    void StopServer();
}
