using Engine.Logging;
using NativeAudio;
using WebView;

namespace Assets.Scripts.MessageHandler.NativeAudio;

/// <summary>
/// A native player method: log the request, answer 203 when its URL is missing, resolve the player
/// (201 when none is registered), make the one call. Plays answer from their completion; the others
/// answer 200 right after the call.
/// </summary>
public abstract class NativeAudioV2Handler<TMethod, TResponse> : BaseHandler
    where TMethod : BaseMethod
    where TResponse : NativeAudioV2Response, new()
{
    /// <summary>The bridge method's name, as its error log says it.</summary>
    protected abstract string Name { get; }

    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<TMethod>(msg);
        EngineLog.Log(Describe(request));
        if (IsMissing(request))
        {
            NativeAudioV2.Answer<TResponse>(@object, request, NativeAudioV2.NoUrl);
            return Task.CompletedTask;
        }

        var player = DependencyResolver.Resolve<INativeAudio>();
        if (player == null)
        {
            EngineLog.Error(Name + " 未获取到对应的实现");
            NativeAudioV2.Answer<TResponse>(@object, request, NativeAudioV2.NoPlayer);
            return Task.CompletedTask;
        }

        Call(player, request, @object);
        return Task.CompletedTask;
    }

    /// <summary>The request's log line.</summary>
    protected abstract string Describe(TMethod request);

    /// <summary>Whether the request lacks what the player needs (its URL or URL list).</summary>
    protected abstract bool IsMissing(TMethod request);

    /// <summary>Makes the player's call for a request that passed the guards.</summary>
    protected abstract void Call(INativeAudio player, TMethod request, WebViewObject @object);

    /// <summary>A completion that logs on the player's thread and answers 200 or 202 on the main thread.</summary>
    protected static Action<bool> Completion(WebViewObject @object, TMethod request, string log) => success =>
    {
        EngineLog.Log(NativeAudioV2.Format(log, success));
        Loom.Post(() => NativeAudioV2.Answer<TResponse>(@object, request, success ? NativeAudioV2.Done : NativeAudioV2.Failed));
    };

    /// <summary>Answers 200 (the methods that answer right after their call).</summary>
    protected static void Done(WebViewObject @object, TMethod request) => NativeAudioV2.Answer<TResponse>(@object, request, NativeAudioV2.Done);
}
