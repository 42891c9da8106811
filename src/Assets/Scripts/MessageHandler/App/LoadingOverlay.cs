using System.Globalization;
using Engine.Logging;
using Engine.Scene;
using WebView;

namespace Assets.Scripts.MessageHandler.App;

/// <summary>
/// The steps the show and hide loading handlers share: read the request, answer what the handler
/// makes of it, or code 400 when anything fails after the request was read; and act on the scene's
/// web view inside its own failure guard, so a failing overlay still answers code 0.
/// </summary>
internal static class LoadingOverlay
{
    /// <summary>Reads the request and answers <paramref name="answer"/>'s response; a request that cannot be read is logged and not answered.</summary>
    public static void Handle<TMethod, TResponse>(WebViewObject @object, string msg, string tag, Func<TMethod, TResponse> answer, Func<string, TResponse> failed)
        where TMethod : BaseMethod
    {
        TMethod request;
        try
        {
            request = BridgeJson.Read<TMethod>(msg);
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0} 处理异常: {1}", tag, e));
            return;
        }

        try
        {
            BaseHandler.Response(@object, request, answer(request));
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0} 处理异常: {1}", tag, e));
            BaseHandler.Response(@object, request, failed("处理失败: " + e.Message));
        }
    }

    /// <summary>Runs <paramref name="overlay"/> on the scene's web view (a warning when there is none); a failure is logged with <paramref name="failureFormat"/>.</summary>
    public static void OnView(string tag, string failureFormat, Action<WebViewObject> overlay)
    {
        try
        {
            var view = SceneGraph.FindComponent<WebViewObject>();
            if (view == null)
            {
                EngineLog.Warning(tag + " 未找到WebViewObject实例");
                return;
            }

            overlay(view);
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, failureFormat, tag, e));
        }
    }
}
