using Assets.Scripts;
using Engine.Device;
using Engine.Logging;
using Engine.Networking.WebSockets;
using Engine.Scene;
using Engine.Threading;

namespace Assets.Test;

/// <summary>
/// A screen that draws nothing: it listens to a test websocket and logs what arrives, with the
/// process's exception hooks on so that failures of the socket work are seen. The hooks and the
/// socket go when the screen goes.
/// </summary>
public sealed class TestKeyWord : Component
{
    public TestScreenSettings settings = new();

    public WebSocketClient? wsocket;

    private MainThreadContext? _context;

    protected override void Start()
    {
        AppInfo.TargetFrameRate = 30;
        Main.HideAndroidSplash();

        AppDomain.CurrentDomain.UnhandledException += CurrentDomain_UnhandledException;
        TaskScheduler.UnobservedTaskException += TaskScheduler_UnobservedTaskException;
        _context = MainThread.Context;
        if (_context != null)
        {
            _context.UnobservedException += AsyncTaskScheduler_UnobservedTaskException;
        }

        EngineLog.Log("xxx");
        wsocket = new WebSocketClient(settings.KeywordSocketUrl);
        wsocket.MessageReceived += message => EngineLog.Log(BridgeLogText.Clip(message.Text));
        wsocket.Failed += error => EngineLog.Log("OnError" + error);
        wsocket.Connect();
    }

    protected override void Update() => wsocket?.DispatchEvents();

    protected override void OnDestroy()
    {
        AppDomain.CurrentDomain.UnhandledException -= CurrentDomain_UnhandledException;
        TaskScheduler.UnobservedTaskException -= TaskScheduler_UnobservedTaskException;
        if (_context != null)
        {
            _context.UnobservedException -= AsyncTaskScheduler_UnobservedTaskException;
        }

        wsocket?.Dispose();
        wsocket = null;
    }

    private static void CurrentDomain_UnhandledException(object sender, UnhandledExceptionEventArgs e) =>
        EngineLog.Error("CurrentDomain_UnhandledException");

    private static void TaskScheduler_UnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e) =>
        EngineLog.Exception(e.Exception);

    private static void AsyncTaskScheduler_UnobservedTaskException(Exception e) => EngineLog.Exception(e);
}
