using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.App;

/// <summary>Shows the web view's native loading overlay in the requested colour.</summary>
[Handler("NativeShowLoading")]
public sealed class NativeShowLoadingHandler : LoadingOverlayHandler<NativeShowLoadingMethod>
{
    public const string LOG_TAG = "[NativeShowLoading]";

    protected override string Tag => LOG_TAG;

    protected override string ReceivedText => LOG_TAG + " 收到显示加载动画请求";

    protected override string DoneMessage => "加载动画已显示";

    protected override string FailureFormat => "{0} 显示加载动画异常: {1}";

    protected override void Apply(NativeShowLoadingMethod request, WebViewObject? view)
    {
        EngineLog.Log(LOG_TAG + " 开始显示Native加载动画，颜色: " + request.color);
        if (view == null)
        {
            EngineLog.Warning(LOG_TAG + " 未找到WebViewObject实例");
            return;
        }

        view.ShowLoading(request.color);
        EngineLog.Log(LOG_TAG + " 成功调用WebView.ShowLoading(" + request.color + ")");
    }
}

public class NativeShowLoadingMethod : BaseMethod
{
    public string bizId = string.Empty;
    public string color = "#FF0000";
    public string extra = string.Empty;
}
