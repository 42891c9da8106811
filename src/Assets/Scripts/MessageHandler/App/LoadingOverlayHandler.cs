using Engine.Logging;
using Engine.Scene;
using WebView;

namespace Assets.Scripts.MessageHandler.App;

/// <summary>
/// What the show and hide loading methods share: read the request, act on the scene's web view inside
/// its own failure guard, answer code 0, or 400 when something else fails after the request was read.
/// </summary>
public abstract class LoadingOverlayHandler<TMethod> : BaseHandler
    where TMethod : BaseMethod
{
    protected abstract string Tag { get; }

    protected abstract string ReceivedText { get; }

    protected abstract string DoneMessage { get; }

    protected abstract string FailureFormat { get; }

    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        TMethod request;
        try
        {
            request = BridgeJson.Read<TMethod>(msg);
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format("{0} 处理异常: {1}", Tag, e));
            return Task.CompletedTask;
        }

        try
        {
            EngineLog.Log(ReceivedText);
            try
            {
                var view = SceneGraph.FindComponent<WebViewObject>();
                Apply(request, view);
            }
            catch (Exception e)
            {
                EngineLog.Error(string.Format(FailureFormat, Tag, e));
            }

            Response(@object, request, new NativeLoadingResponse(0, DoneMessage));
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format("{0} 处理异常: {1}", Tag, e));
            Response(@object, request, new NativeLoadingResponse(400, "处理失败: " + e.Message));
        }

        return Task.CompletedTask;
    }

    /// <summary>Shows or hides the overlay on the scene's web view, logging what it did (or a warning without one).</summary>
    protected abstract void Apply(TMethod request, WebViewObject? view);
}

/// <summary>The answer of both loading methods.</summary>
public class NativeLoadingResponse
{
    public int code;
    public string message;
    public long timestamp;

    public NativeLoadingResponse(int code, string message)
    {
        this.code = code;
        this.message = message;
        timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }
}
