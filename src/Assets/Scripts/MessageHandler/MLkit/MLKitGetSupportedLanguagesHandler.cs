/*
 * Asks the recogniser which languages it supports and hands its JSON text to the page, or false
 * when the query fails.
 */
namespace Assets.Scripts.MessageHandler.MLkit;

/// <summary>The languages the recogniser has models for, as its JSON text.</summary>
[Handler("MLKitGetSupportedLanguages")]
public sealed class MLKitGetSupportedLanguagesHandler : MLKitQueryHandler<MLKitGetSupportedLanguagesMethod>
{
    protected override string ResultLog => "MLKitGetSupportedLanguagesHandler 获取结果: success={0}";

    protected override string StartLog(MLKitGetSupportedLanguagesMethod request) => "MLKitGetSupportedLanguagesHandler 获取支持语言列表";

    /// <summary>
    /// The request carries no input and has no check of its own, so only a missing recogniser
    /// prevents this call.
    /// </summary>
    protected override void Call(IMLKit service, MLKitGetSupportedLanguagesMethod request, Action<bool, string> callback) =>
        service.GetSupportedLanguages(callback);
}

public class MLKitGetSupportedLanguagesMethod : BaseMethod
{
}
