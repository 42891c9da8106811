using Engine.Scene;

namespace NativePlugin;

/// <summary>The native library's local web server.</summary>
public sealed class NativeWebServerPlugin : IWebServer
{
    private static readonly IWebServer.ServerOpenResult Callback = StartServerCallback;
    private static Action<string>? _serverResult;

    public NativeWebServerPlugin()
    {
        NativeLogHelper.Register();
    }

    /// <summary>The result callback of the pending start, or null.</summary>
    public static Action<string>? ServerResult
    {
        get => Volatile.Read(ref _serverResult);
        private set => Volatile.Write(ref _serverResult, value);
    }

    /// <summary>Stores <paramref name="result"/> (replacing a pending one) and asks the library to serve <paramref name="path"/>.</summary>
    public void StartServer(string path, SceneObject? go, Action<string>? result)
    {
        ServerResult = result;
        NativeLibraryEntries.start_web_server(path, Callback);
    }

    public void StopServer() => _ = NativeLibraryEntries.stop_web_server();

    /// <summary>Called by the library on its own thread: hands the address to the pending start, at most once.</summary>
    public static void StartServerCallback(string result) => Interlocked.Exchange(ref _serverResult, null)?.Invoke(result);
}
