/*
 * Gives LoadingOverlay.Handle the raw message and two callbacks: the first takes the parsed
 * request, shows the overlay in its colour through LoadingOverlay.OnView and builds the code 0
 * answer, the second wraps a failure text in a code 400 answer. The handler holds no state of its
 * own between requests.
 */
using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.App;

/// <summary>Shows the web view's native loading overlay in the requested colour.</summary>
[Handler("NativeShowLoading")]
public sealed class NativeShowLoadingHandler : BaseHandler
{
    public const string LOG_TAG = "[NativeShowLoading]";

    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        LoadingOverlay.Handle<NativeShowLoadingMethod, NativeShowLoadingResponse>(
            @object,
            msg,
            LOG_TAG,
            request =>
            {
                EngineLog.Log(LOG_TAG + " 收到显示加载动画请求");
                EngineLog.Log(LOG_TAG + " 开始显示Native加载动画，颜色: " + request.color);
                LoadingOverlay.OnView(LOG_TAG, "{0} 显示加载动画异常: {1}", view =>
                {
                    // The colour is passed on as the request holds it; with the initial value the
                    // next log line ends in ShowLoading(#FF0000).
                    view.ShowLoading(request.color);
                    EngineLog.Log(LOG_TAG + " 成功调用WebView.ShowLoading(" + request.color + ")");
                });
                return new NativeShowLoadingResponse(0, "加载动画已显示");
            },
            failure => new NativeShowLoadingResponse(400, failure));
        return Task.CompletedTask;
    }
}

public class NativeShowLoadingMethod : BaseMethod
{
    public string bizId = string.Empty;
    /// <summary>
    /// Applies unless reading the message assigns another colour.
    /// </summary>
    public string color = "#FF0000";
    public string extra = string.Empty;
}

/// <summary>The answer of <c>NativeShowLoading</c>: 0, or 400 after a failure.</summary>
public sealed class NativeShowLoadingResponse
{
    public int code;
    public string message;
    public long timestamp;

    public NativeShowLoadingResponse(int code, string message)
    {
        this.code = code;
        this.message = message;
        timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }
}
