using Assets.Scripts.Agent;
using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.Agent;

/// <summary>
/// Sends the page's text to the running bot once it has entered: 200 when the room reports the
/// message sent; 400 when no conversation runs, the bot differs, <c>param_base64</c> is not Base64,
/// or the message was not sent (the room's connection was lost, the conversation was stopped
/// first, or the bot had not entered and the message gone out within <see cref="WaitSeconds"/>).
/// </summary>
[Handler("NativeUpdateCozeAgent")]
public sealed class NativeUpdateCozeAgentHandler : BaseHandler
{
    /// <summary>How long an update waits for the bot to enter.</summary>
    public const double WaitSeconds = 30;

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeUpdateCozeAgentMethod>(msg);
        var rtc = NativeStartCozeAgentHandler.cozeGo?.GetComponent<CustomRTC>();
        if (rtc == null || rtc.currentBotId != (request.bot_id ?? string.Empty))
        {
            NativeStartCozeAgentHandler.Answer(@object, request, success: false);
            return;
        }

        if (!AgentParam.TryDecode(request.param_base64, out var text))
        {
            EngineLog.Error("NativeUpdateCozeAgent: param_base64 is not Base64 of UTF-8 text.");
            NativeStartCozeAgentHandler.Answer(@object, request, success: false);
            return;
        }

        var id = await rtc.SendUpdateMessage(text, WaitSeconds);
        NativeStartCozeAgentHandler.Answer(@object, request, success: id != CustomRTC.NotSent);
    }
}

public class NativeUpdateCozeAgentMethod : BaseMethod
{
    public string? bot_id;
    public string? param_base64;
}
