using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.App;

/// <summary>Hides the web view's native loading overlay.</summary>
[Handler("NativeHideLoading")]
public sealed class NativeHideLoadingHandler : LoadingOverlayHandler<NativeHideLoadingMethod>
{
    public const string LOG_TAG = "[NativeHideLoading]";

    protected override string Tag => LOG_TAG;

    protected override string ReceivedText => LOG_TAG + " 收到隐藏加载动画请求";

    protected override string DoneMessage => "加载动画已隐藏";

    protected override string FailureFormat => "{0} 隐藏加载动画异常: {1}";

    protected override void Apply(NativeHideLoadingMethod request, WebViewObject? view)
    {
        EngineLog.Log(LOG_TAG + " 开始隐藏Native加载动画");
        if (view == null)
        {
            EngineLog.Warning(LOG_TAG + " 未找到WebViewObject实例");
            return;
        }

        view.HideLoading();
        EngineLog.Log(LOG_TAG + " 成功调用WebView.HideLoading()");
    }
}

public class NativeHideLoadingMethod : BaseMethod
{
    public string bizId = string.Empty;
    public string extra = string.Empty;
}
