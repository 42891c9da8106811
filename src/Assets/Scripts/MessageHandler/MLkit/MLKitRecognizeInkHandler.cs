namespace Assets.Scripts.MessageHandler.MLkit;

/// <summary>Recognises a drawing with a prepared model: the candidates as the recogniser's JSON text.</summary>
[Handler("MLKitRecognizeInk")]
public sealed class MLKitRecognizeInkHandler : MLKitQueryHandler<MLKitRecognizeInkMethod>
{
    protected override string ResultLog => "MLKitRecognizeInkHandler 识别结果: success={0}";

    protected override string? InvalidRequestError(MLKitRecognizeInkMethod request) =>
        string.IsNullOrEmpty(request.inkJson) || string.IsNullOrEmpty(request.languageTag) ? "MLKitRecognizeInkHandler 参数不完整." : null;

    protected override string StartLog(MLKitRecognizeInkMethod request) => "MLKitRecognizeInkHandler 开始识别墨水: language=" + request.languageTag;

    protected override void Call(IMLKit service, MLKitRecognizeInkMethod request, Action<bool, string> callback) =>
        service.RecognizeInk(request.inkJson!, request.languageTag!, callback);
}

public class MLKitRecognizeInkMethod : BaseMethod
{
    /// <summary>The drawing, passed to the recogniser unchanged.</summary>
    public string? inkJson;

    public string? languageTag;
}
