using Assets.Scripts.Agent;
using Engine;
using Engine.Logging;
using Engine.Scene;
using WebView;

namespace Assets.Scripts.MessageHandler.Agent;

/// <summary>
/// Starts the agent conversation: the object "cozeHandler" with its <see cref="CustomRTC"/> joins
/// the room with the page's credentials and queues the page's first text for the bot. Answers 200
/// at once (not waiting for the join or the bot), 400 while a conversation runs or when
/// <c>param_base64</c> is not Base64 (then nothing is created).
/// </summary>
[Handler("NativeStartCozeAgent")]
public sealed class NativeStartCozeAgentHandler : BaseHandler
{
    /// <summary>The object of the running conversation, or null.</summary>
    public static SceneObject? cozeGo;

    static NativeStartCozeAgentHandler() => ResetHooks.Register(() => cozeGo = null);

    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeStartCozeAgentMethod>(msg);
        if (cozeGo != null)
        {
            Answer(@object, request, success: false);
            return Task.CompletedTask;
        }

        if (!AgentParam.TryDecode(request.param_base64, out var text))
        {
            EngineLog.Error("NativeStartCozeAgent: param_base64 is not Base64 of UTF-8 text.");
            Answer(@object, request, success: false);
            return Task.CompletedTask;
        }

        var go = new SceneObject("cozeHandler");
        cozeGo = go;
        var rtc = go.AddComponent<CustomRTC>();
        rtc.currentBotId = request.bot_id ?? string.Empty;
        EngineLog.Log("param: " + BridgeLogText.Clip(text));
        try
        {
            rtc.OnEnterRoom(request.room_id ?? string.Empty, request.user_id ?? string.Empty, request.app_id ?? string.Empty, request.token ?? string.Empty, request.enableVideo, text);
        }
        catch
        {
            // Nothing half-made stays behind: a later start can run.
            cozeGo = null;
            go.Destroy();
            throw;
        }

        Answer(@object, request, success: true);
        return Task.CompletedTask;
    }

    /// <summary>The bare 200 or 400, while the request's web view exists.</summary>
    internal static void Answer(WebViewObject? @object, BaseMethod request, bool success)
    {
        if (GlobalWebView.IsAlive(@object))
        {
            ResponseStatus(@object, request, success);
        }
    }
}

public class NativeStartCozeAgentMethod : BaseMethod
{
    public string? bot_id;
    public string? workflow_id;
    public string? voice_id;
    public string? room_id;
    public string? user_id;
    public string? app_id;
    public string? token;
    public bool enableVideo;
    public string? param_base64;
}
