/*
 * Asks the recogniser for its prepared models and hands its JSON text to the page, or false when
 * the query fails.
 */
namespace Assets.Scripts.MessageHandler.MLkit;

/// <summary>The prepared models, as the recogniser's JSON text.</summary>
[Handler("MLKitGetPreparedModels")]
public sealed class MLKitGetPreparedModelsHandler : MLKitQueryHandler<MLKitGetPreparedModelsMethod>
{
    /// <summary>
    /// Takes only {0}: the base class passes no text to this format, so a failure's message is not
    /// logged.
    /// </summary>
    protected override string ResultLog => "MLKitGetPreparedModelsHandler 获取结果: success={0}";

    protected override string StartLog(MLKitGetPreparedModelsMethod request) => "MLKitGetPreparedModelsHandler 获取已准备模型列表";

    protected override void Call(IMLKit service, MLKitGetPreparedModelsMethod request, Action<bool, string> callback) =>
        service.GetPreparedModels(callback);
}

public class MLKitGetPreparedModelsMethod : BaseMethod
{
}
