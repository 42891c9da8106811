/*
 * Runs at most one SimpleHTTPServer per instance on a local port and hands its address to the
 * caller's callback.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Scene;
using Engine.Serialization;

namespace NativePlugin.Fallback;

/// <summary>The system's own local web server, for builds without the native library.</summary>
public sealed class FallbackHTTPServer : IWebServer
{
    public const string IpAddr = "http://127.0.0.1";
    private const string Tag = "[Fallback] ";
    private readonly int bufferSize = 16;
    private SimpleHTTPServer? myServer;

    public SimpleHTTPServer? Server => myServer;

    public void StartServer(string path, SceneObject? go, Action<string>? result)
    {
        var port = ServerPortGetter.GetFreePort();
        // While a server is held, a further start keeps it, and the new path, port and scene
        // object are not used for it.
        myServer ??= new SimpleHTTPServer(path, port, go?.GetComponent<HttpOperations>(), bufferSize);
        // Read back because a kept server has its own port: if it runs on 8080 and 8081 was just
        // found free, the reported address must say 8080.
        port = myServer.Port;
        myServer.OnJsonSerialized = value => FieldJson.Write(value, value.GetType());
        EngineLog.Log(Tag + string.Format(CultureInfo.InvariantCulture, "开启本地Web服务器成功. 域名: {0}:{1}. 目录: {2}", IpAddr, port, path));
        result?.Invoke(IpAddr + ":" + port.ToString(CultureInfo.InvariantCulture));
    }

    public void StopServer()
    {
        EngineLog.Log(Tag + "关闭本地Web服务器.");
        myServer?.Stop();
        // Clearing the field lets the next StartServer build a new server.
        myServer = null;
    }
}
