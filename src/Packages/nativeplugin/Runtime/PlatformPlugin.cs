using NativePlugin.Fallback;

namespace NativePlugin;

/// <summary>The one web-server and the one unzip plug-in of the process, created on first use.</summary>
public static class PlatformPlugin
{
    private static readonly object Gate = new();
    private static IWebServer? _WebServer;
    private static IUnZip? _Unzip;

    /// <summary>True: the web server is the native library's; false would choose <see cref="FallbackHTTPServer"/>.</summary>
    public static bool Use_WebServer_Native { get; } = true;

    /// <summary>Kept for symmetry with the web server switch; the unzipper is always the native one.</summary>
    public static bool Use_Unzip_Native { get; } = true;

    public static IWebServer WebServer
    {
        get
        {
            lock (Gate)
            {
                if (_WebServer == null)
                {
                    if (Use_WebServer_Native)
                    {
                        _WebServer = new NativeWebServerPlugin();
                        NativeLogHelper.Register();
                    }
                    else
                    {
                        _WebServer = new FallbackHTTPServer();
                    }
                }

                return _WebServer;
            }
        }
    }

    public static IUnZip UnZip
    {
        get
        {
            lock (Gate)
            {
                if (_Unzip == null)
                {
                    _Unzip = new NativeUnzipPlugin();
                    NativeLogHelper.Register();
                }

                return _Unzip;
            }
        }
    }

    /// <summary>Stops the current web server, if any, and forgets it; the next access creates a new one.</summary>
    public static void DestroyWebServer()
    {
        IWebServer? server;
        lock (Gate)
        {
            server = _WebServer;
            _WebServer = null;
        }

        server?.StopServer();
    }

    /// <summary>Forgets the unzip plug-in.</summary>
    public static void DestroyUnzip()
    {
        lock (Gate)
        {
            _Unzip = null;
        }
    }
}
