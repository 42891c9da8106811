using System.Globalization;
using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.MLkit;

/// <summary>
/// The steps every handwriting method shares: check the request, log its start, resolve the
/// recogniser and call it without waiting. The recogniser answers on a thread of its own; the
/// answer is handed to the main thread before it is logged and sent to the page. A missing
/// recogniser or an invalid request is answered false at once.
/// </summary>
public abstract class MLKitHandler<TMethod> : BaseHandler
    where TMethod : BaseMethod
{
    public sealed override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<TMethod>(msg);
        if (InvalidRequestError(request) is { } error)
        {
            EngineLog.Error(error);
            ResponseBool(@object, request, false);
            return Task.CompletedTask;
        }

        EngineLog.Log(StartLog(request));
        var service = DependencyResolver.Resolve<IMLKit>();
        if (service == null)
        {
            EngineLog.Error(GetType().Name + " MLKit服务未初始化.");
            ResponseBool(@object, request, false);
            return Task.CompletedTask;
        }

        Call(service, request, (success, text) => Loom.Post(() => EngineLog.Log(Answer(@object, request, success, text))));
        return Task.CompletedTask;
    }

    /// <summary>The error to log when the request cannot be served; null when it can.</summary>
    protected virtual string? InvalidRequestError(TMethod request) => null;

    protected abstract string StartLog(TMethod request);

    protected abstract void Call(IMLKit service, TMethod request, Action<bool, string> callback);

    /// <summary>Logs the result, answers the page and returns the script of the answer.</summary>
    protected abstract string Answer(WebViewObject @object, TMethod request, bool success, string text);
}

/// <summary>A model operation: answers the recogniser's success flag; its message is only logged.</summary>
public abstract class MLKitModelHandler<TMethod> : MLKitHandler<TMethod>
    where TMethod : MLKitModelMethod
{
    protected sealed override string? InvalidRequestError(TMethod request) =>
        string.IsNullOrEmpty(request.languageTag) ? GetType().Name + " 参数错误或语言标签为空." : null;

    /// <summary>The result line, {0} success and {1} the message.</summary>
    protected abstract string ResultLog { get; }

    protected sealed override string Answer(WebViewObject @object, TMethod request, bool success, string text)
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, ResultLog, success, text));
        return ResponseBool(@object, request, success);
    }
}

/// <summary>A query: answers the recogniser's JSON text in single quotes, or false when it failed.</summary>
public abstract class MLKitQueryHandler<TMethod> : MLKitHandler<TMethod>
    where TMethod : BaseMethod
{
    /// <summary>The result line, {0} success.</summary>
    protected abstract string ResultLog { get; }

    protected sealed override string Answer(WebViewObject @object, TMethod request, bool success, string text)
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, ResultLog, success));
        return success ? ResponseJsonText(@object, request, text) : ResponseBool(@object, request, false);
    }
}

/// <summary>A request that names a model by its language tag.</summary>
public class MLKitModelMethod : BaseMethod
{
    public string? languageTag;
}
