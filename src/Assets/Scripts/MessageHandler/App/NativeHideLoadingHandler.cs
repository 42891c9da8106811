/*
 * Hands the page's request to LoadingOverlay.Handle with two callbacks: one hides the overlay
 * through LoadingOverlay.OnView and builds the code 0 answer, the other wraps a failure text in a
 * code 400 answer. Nothing is awaited here, so the returned task is already complete.
 */
using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.App;

/// <summary>Hides the web view's native loading overlay.</summary>
[Handler("NativeHideLoading")]
public sealed class NativeHideLoadingHandler : BaseHandler
{
    public const string LOG_TAG = "[NativeHideLoading]";

    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        LoadingOverlay.Handle<NativeHideLoadingMethod, NativeHideLoadingResponse>(
            @object,
            msg,
            LOG_TAG,
            _ =>
            {
                EngineLog.Log(LOG_TAG + " 收到隐藏加载动画请求");
                EngineLog.Log(LOG_TAG + " 开始隐藏Native加载动画");
                LoadingOverlay.OnView(LOG_TAG, "{0} 隐藏加载动画异常: {1}", view =>
                {
                    view.HideLoading();
                    EngineLog.Log(LOG_TAG + " 成功调用WebView.HideLoading()");
                });
                // Reached only after OnView has returned; an exception leaving OnView would skip
                // this answer.
                return new NativeHideLoadingResponse(0, "加载动画已隐藏");
            },
            failure => new NativeHideLoadingResponse(400, failure));
        return Task.CompletedTask;
    }
}

public class NativeHideLoadingMethod : BaseMethod
{
    public string bizId = string.Empty;
    public string extra = string.Empty;
}

/// <summary>The answer of <c>NativeHideLoading</c>: 0, or 400 after a failure.</summary>
public sealed class NativeHideLoadingResponse
{
    public int code;
    public string message;
    public long timestamp;

    public NativeHideLoadingResponse(int code, string message)
    {
        this.code = code;
        this.message = message;
        // Unix milliseconds taken when the answer is built, counted in UTC, so the device's time
        // zone does not shift them.
        timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }
}
