using Assets.Scripts.RTC;
using Engine;
using Engine.Scene;
using Engine.UI;
using WebView;

namespace Assets.Scripts.MessageHandler.RTC;

/// <summary>
/// Joins the page's voice channel through the one <see cref="AgoraClient"/> on
/// <see cref="rtcObject"/> (made by the first request and kept), leaving the current channel first,
/// and answers the client's (reason, code) as it is.
/// </summary>
[Handler("NativeStartRTC")]
public sealed class NativeStartRTCHandler : BaseHandler
{
    /// <summary>The object carrying the voice client; none until the first start.</summary>
    public static SceneObject? rtcObject;

    static NativeStartRTCHandler() => ResetHooks.Register(() => rtcObject = null);

    /// <summary>The voice client when RTC has been started and its engine exists; else null.</summary>
    public static AgoraClient? ReadyClient =>
        rtcObject is { IsDestroyed: false } holder && holder.GetComponent<AgoraClient>() is { RtcEngine: not null } client ? client : null;

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeStartRTCMethod>(msg);
        if (rtcObject == null || rtcObject.IsDestroyed)
        {
            rtcObject = new SceneObject();
        }

        var text = SceneGraph.FindComponent<UiText>();
        var client = rtcObject.GetOrAddComponent<AgoraClient>();
        client.LogText = text;
        var (reason, code) = await client.StartAgora(request.appId ?? string.Empty, request.token ?? string.Empty, request.channelName ?? string.Empty, request.userId, request.audio, request.video);
        Response(@object, request, new NativeStartRTCResponse { reason = reason, code = code });
    }
}

public class NativeStartRTCMethod : BaseMethod
{
    public string? appId;
    public string? token;
    public string? channelName;
    public int userId;
    public bool audio = true;
    public bool video;
}

public class NativeStartRTCResponse
{
    public string reason = string.Empty;
    public int code;
}
