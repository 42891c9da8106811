/*
 * Answers a page's wish to hold URLs locally, and takes in the web view's reports of cache hits.
 * HandleAsync sends a single URL or a list down its own path; both announce a URL through
 * PrecacheManager, await CacheResource and then report success or failure for that URL. Their
 * result pair becomes the code and message of the page's answer. Hit reports arrive apart from
 * this, once the static constructor has registered the callback, and move to the main thread
 * before UpdateCacheAccessRecord runs.
 */
using System.Globalization;
using Engine;
using Engine.Java;
using Engine.Logging;
using Engine.Networking;
using WebView;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// The page asks for one URL or a list to be kept on the device. Each is announced to the web view,
/// found in or downloaded into the cache, and reported as cached or failed, one after another;
/// the page gets one answer when all are done.
/// </summary>
[Handler("NativeMapResourceToLocal")]
public sealed partial class NativeMapResourceToLocalHandler : BaseHandler
{
    /// <summary>
    /// In a single request this text goes to the web view and to the page; in a list only the web
    /// view gets it, as the page is told about the list as a whole.
    /// </summary>
    public const string LocalPathMissing = "本地地址不存在.";

    // The registry creates this handler at its first lookup: a failing registration must not stop
    // the type from initialising, or no bridge method of the process would work.
    static NativeMapResourceToLocalHandler()
    {
        ResetHooks.Register(Reset);
        InitializeCacheAccessCallback();
    }

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        // Read ahead of the try, since the catch needs the request to address its answer.
        var request = BridgeJson.Read<NativeMapResourceToLocalMethod>(msg);
        knownCacheSize = null;
        try
        {
            (bool Success, string Message) outcome;
            // A non-empty url wins: urls is then not looked at, even when both are filled.
            if (!string.IsNullOrEmpty(request.url))
            {
                outcome = await ProcessSingleResource(request.url);
            }
            else if (request.urls == null || request.urls.Length == 0)
            {
                EngineLog.Error("NativeMapResourceToLocalHandler 参数错误：url或urls都为空");
                Response(@object, request, new ResourceCacheResultResponse { code = 401, message = "url或urls都为空" });
                return;
            }
            else
            {
                outcome = await ProcessMultipleResources(request.urls);
            }

            Response(@object, request, new ResourceCacheResultResponse { code = outcome.Success ? 0 : 400, message = outcome.Message });
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "NativeMapResourceToLocalHandler处理异常: {0}", e));
            Response(@object, request, new ResourceCacheResultResponse { code = 402, message = "处理异常" + e });
        }
    }

    /// <summary>The entry of the web view's access reports: counted on the main thread.</summary>
    public static void OnCacheAccessFromNative(string url)
    {
        try
        {
            Loom.Post(() =>
            {
                // The posted action can run after the outer try has been left, so it needs a catch
                // of its own; the outer one covers only a Post that throws
                // InvalidOperationException.
                try
                {
                    EngineLog.Log("[NativeMapResourceToLocalHandler] 收到Native缓存访问回调: " + UrlRedaction.Redact(url));
                    UpdateCacheAccessRecord(url);
                }
                catch (Exception e)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[NativeMapResourceToLocalHandler] 处理Native缓存访问回调失败: {0}", e.Message));
                }
            });
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[NativeMapResourceToLocalHandler] 处理Native缓存访问回调失败: {0}", e.Message));
        }
    }

    private static void InitializeCacheAccessCallback()
    {
        try
        {
            using var plugin = new JavaClass(WebViewObject.PluginClassName);
            plugin.CallStatic("initCacheAccessCallback", new CacheAccessCallbackProxy());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Without the registration the cache works; only the web view's hits go uncounted.
            EngineLog.Error("注册缓存访问回调失败: " + e.Message);
        }
    }

    /// <summary>
    /// CacheResource gives the local path, or null when there is none. Exceptions from it become a
    /// failed result here, so HandleAsync answers them with 400 rather than with the 402 of its own
    /// catch.
    /// </summary>
    private static async Task<(bool Success, string Message)> ProcessSingleResource(string url)
    {
        EngineLog.Log("开始处理单个资源缓存: url=" + UrlRedaction.Redact(url));
        try
        {
            PrecacheManager.PrecacheResource(url);
            var path = await CacheResource(url);
            if (path == null)
            {
                PrecacheManager.onCacheFailed(url, LocalPathMissing);
                return (false, LocalPathMissing);
            }

            PrecacheManager.onCacheSuccess(url, path);
            return (true, string.Empty);
        }
        catch (Exception e)
        {
            var text = string.Format(CultureInfo.InvariantCulture, "处理单个资源失败: {0}", e);
            PrecacheManager.onCacheFailed(url, text);
            EngineLog.Error(text);
            return (false, text);
        }
    }

    /// <summary>
    /// A failing entry is reported to the web view and the loop goes on, so one bad URL does not
    /// cost the others their place in the cache.
    /// </summary>
    private static async Task<(bool Success, string Message)> ProcessMultipleResources(string?[] urls)
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "开始处理多个资源缓存: urls数量={0}", urls.Length));
        var succeeded = 0;
        for (var i = 0; i < urls.Length; i++)
        {
            var url = urls[i];
            // An empty entry is not announced, yet it still counts in urls.Length: with three
            // entries of which one is empty, succeeded reaches at most 2, the final comparison
            // with 3 fails and the page gets 400.
            if (string.IsNullOrEmpty(url))
            {
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "跳过空URL，索引: {0}", i));
                continue;
            }

            try
            {
                PrecacheManager.PrecacheResource(url);
                var path = await CacheResource(url);
                if (path == null)
                {
                    PrecacheManager.onCacheFailed(url, LocalPathMissing);
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "资源缓存失败 [{0}/{1}]: {2}", i + 1, urls.Length, UrlRedaction.Redact(url)));
                    continue;
                }

                PrecacheManager.onCacheSuccess(url, path);
                succeeded++;
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "资源缓存成功 [{0}/{1}]: {2} -> {3}, local://{4}", i + 1, urls.Length, UrlRedaction.Redact(url), path, path));
            }
            catch (Exception e)
            {
                PrecacheManager.onCacheFailed(url, string.Format(CultureInfo.InvariantCulture, "处理资源失败: {0}", e));
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "处理资源失败 [{0}/{1}]: {2}, 错误: {3}", i + 1, urls.Length, UrlRedaction.Redact(url), e.Message));
            }
        }

        return succeeded == urls.Length ? (true, string.Empty) : (false, "部分资源失败");
    }
}

public class NativeMapResourceToLocalMethod : BaseMethod
{
    public string? url;

    /// <summary>
    /// Read only when url is empty. Null or an empty array is refused with 401.
    /// </summary>
    public string?[]? urls;
}

public class ResourceCacheResultResponse
{
    /// <summary>
    /// 0 when everything asked for was cached, 400 when at least one resource was not, 401 when
    /// neither url nor urls was given, 402 when an exception reached HandleAsync.
    /// </summary>
    public int code;

    public string? message;
}
