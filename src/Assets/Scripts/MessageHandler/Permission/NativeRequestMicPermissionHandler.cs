using Engine.Audio;
using Engine.Logging;
using Engine.Time;
using WebView;

namespace Assets.Scripts.MessageHandler.Permission;

/// <summary>
/// Asks for the microphone permission when the app lacks it and answers the outcome as true or
/// false. After a dialog the microphone is started and stopped once, so the recording side sees
/// the new grant, and the answer follows 100 ms later.
/// </summary>
[Handler("NativeRequestMicPermission")]
public sealed class NativeRequestMicPermissionHandler : BaseHandler
{
    private const int MicrophoneBufferSeconds = 1;
    private const int MicrophoneFrequency = 44100;
    private const double SettleSeconds = 0.1;

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeRequestMicPermissionMethod>(msg);
        if (PermissionHelper.HasMicrophonePermission())
        {
            ResponseBool(@object, request, true);
            return;
        }

        var granted = await PermissionHelper.RequestMicrophontPermission();
        TouchMicrophone();
        await RealTimeDelay.Wait(SettleSeconds);
        ResponseBool(@object, request, granted);
    }

    // A start after a refusal can fail on the device: the page still gets its answer.
    private static void TouchMicrophone()
    {
        var microphone = AudioSystem.Current.Microphone;
        try
        {
            microphone.Start(null, true, MicrophoneBufferSeconds, MicrophoneFrequency);
            microphone.End(null);
        }
        catch (Exception e)
        {
            EngineLog.Warning("麦克风启动失败: " + e.Message);
        }
    }
}

public class NativeRequestMicPermissionMethod : BaseMethod
{
    /// <summary>Not used.</summary>
    public string? type;
}
