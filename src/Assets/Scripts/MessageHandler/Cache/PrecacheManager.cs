/*
 * Passes the stages of caching a URL on to a Java singleton. Each public method drops an empty URL
 * with a warning, logs the notice with the URL redacted and hands over to Notify, which makes the
 * Java call. Nothing is remembered between calls, so the order, first PrecacheResource and then
 * one of the two outcomes, is up to the caller.
 */
using Engine.Java;
using Engine.Logging;
using Engine.Networking;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// Tells the web view's Java side about resources being cached, so that it serves the page's later
/// requests for a cached URL from its local file. A failing notice is logged and never reaches the caller.
/// </summary>
public static class PrecacheManager
{
    public const string JavaClassName = "webview.plugin.PrecacheManager";

    public static void PrecacheResource(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            EngineLog.Warning("[PrecacheManager] PrecacheResource: URL为空");
            return;
        }

        EngineLog.Log("[PrecacheManager] 通知原生层开始预缓存: " + UrlRedaction.Redact(url));
        // The Java method is still called with two arguments, the second being null.
        Notify("[PrecacheManager] 通知Android层失败: ", "precacheResource", url, null);
    }

    public static void onCacheSuccess(string? url, string? localPath)
    {
        if (string.IsNullOrEmpty(url))
        {
            EngineLog.Warning("[PrecacheManager] onCacheSuccess: URL为空");
            return;
        }

        EngineLog.Log("[PrecacheManager] 通知原生层缓存成功: " + UrlRedaction.Redact(url) + " -> " + localPath);
        Notify("[PrecacheManager] 通知Android层缓存成功失败: ", "onCacheSuccess", url, localPath ?? string.Empty);
    }

    public static void onCacheFailed(string? url, string? error)
    {
        if (string.IsNullOrEmpty(url))
        {
            EngineLog.Warning("[PrecacheManager] onCacheFailed: URL为空");
            return;
        }

        // Only null is replaced; an empty error text goes through as it is.
        error ??= "未知错误";
        EngineLog.Error("[PrecacheManager] 通知原生层缓存失败: " + UrlRedaction.Redact(url) + ", 错误: " + error);
        Notify("[PrecacheManager] 通知Android层缓存失败失败: ", "onCacheFailed", url, error);
    }

    private static void Notify(string failure, string method, string url, string? argument)
    {
        try
        {
            // The class and the instance are fetched anew for each notice, and both wrappers are
            // disposed even when the call throws.
            using var type = new JavaClass(JavaClassName);
            using var instance = type.CallStatic<JavaObject>("getInstance");
            instance.Call(method, url, argument);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error(failure + e.Message);
        }
    }
}
