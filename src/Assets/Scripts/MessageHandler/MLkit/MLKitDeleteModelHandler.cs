/*
 * Forwards a page's delete request to the recogniser, after the base class has checked the tag,
 * and answers with the success flag alone.
 */
namespace Assets.Scripts.MessageHandler.MLkit;

/// <summary>Deletes the model of a language: true when it was deleted.</summary>
[Handler("MLKitDeleteModel")]
public sealed class MLKitDeleteModelHandler : MLKitModelHandler<MLKitDeleteModelMethod>
{
    protected override string ResultLog => "MLKitDeleteModelHandler 删除结果: success={0}, message={1}";

    protected override string StartLog(MLKitDeleteModelMethod request) => "MLKitDeleteModelHandler 删除模型: " + request.languageTag;

    /// <summary>
    /// A null or empty tag was already answered false, hence the `!`.
    /// </summary>
    protected override void Call(IMLKit service, MLKitDeleteModelMethod request, Action<bool, string> callback) =>
        service.DeleteModel(request.languageTag!, callback);
}

public class MLKitDeleteModelMethod : MLKitModelMethod
{
}
