/*
 * Asks the recogniser about one model and answers with its success flag, so a failed check and an
 * unprepared model both reach the page as false.
 */
namespace Assets.Scripts.MessageHandler.MLkit;

/// <summary>Whether the model of a language is prepared.</summary>
[Handler("MLKitIsModelPrepared")]
public sealed class MLKitIsModelPreparedHandler : MLKitModelHandler<MLKitIsModelPreparedMethod>
{
    protected override string ResultLog => "MLKitIsModelPreparedHandler 检查结果: success={0}, message={1}";

    /// <summary>
    /// Runs after the tag check, so the tag is never empty here.
    /// </summary>
    protected override string StartLog(MLKitIsModelPreparedMethod request) => "MLKitIsModelPreparedHandler 检查模型: " + request.languageTag;

    protected override void Call(IMLKit service, MLKitIsModelPreparedMethod request, Action<bool, string> callback) =>
        service.IsModelPrepared(request.languageTag!, callback);
}

public class MLKitIsModelPreparedMethod : MLKitModelMethod
{
}
