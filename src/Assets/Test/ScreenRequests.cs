using System.Reflection;
using Assets.Scripts;
using Assets.Scripts.MessageHandler;
using Engine.Logging;
using WebView;

namespace Assets.Test;

/// <summary>
/// How the developer screens drive a handler: the request is written as JSON and handed to the
/// handler's own instance, as the bridge would, with no page to answer to. The log says when the
/// handler has finished with it, since no answer shows it; a failure that escapes the handler is
/// logged rather than lost with its task.
/// </summary>
internal static class ScreenRequests
{
    public static void Send(BaseHandler handler, BaseMethod request, WebViewObject? webView = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        request.method ??= handler.GetType().GetCustomAttribute<HandlerAttribute>()?.name;
        _ = Run(handler, request, webView);
    }

    private static async Task Run(BaseHandler handler, BaseMethod request, WebViewObject? webView)
    {
        try
        {
            await handler.HandleAsync(webView!, BridgeJson.Write<object>(request));
            EngineLog.Log($"{request.method} 测试请求已处理");
        }
        catch (Exception e)
        {
            EngineLog.Error($"{request.method} 测试请求失败: {e.Message}");
        }
    }
}
