/*
 * Starts preparing a model and returns without waiting; the page is answered once the recogniser
 * calls back, false if that failed.
 */
namespace Assets.Scripts.MessageHandler.MLkit;

/// <summary>Prepares (downloads) the model of a language: true once it is ready.</summary>
[Handler("MLKitPrepareModel")]
public sealed class MLKitPrepareModelHandler : MLKitModelHandler<MLKitPrepareModelMethod>
{
    /// <summary>
    /// Goes through string.Format, so a literal brace added here must be doubled; {1} is the
    /// recogniser's message.
    /// </summary>
    protected override string ResultLog => "MLKitPrepareModelHandler 模型准备结果: success={0}, message={1}";

    protected override string StartLog(MLKitPrepareModelMethod request) => "MLKitPrepareModelHandler 开始准备模型: " + request.languageTag;

    protected override void Call(IMLKit service, MLKitPrepareModelMethod request, Action<bool, string> callback) =>
        service.PrepareModel(request.languageTag!, callback);
}

public class MLKitPrepareModelMethod : MLKitModelMethod
{
}
