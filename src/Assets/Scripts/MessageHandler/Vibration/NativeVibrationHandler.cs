using Engine.Logging;
using NativeVibration;
using WebView;

namespace Assets.Scripts.MessageHandler.Vibration;

/// <summary>Plays a haptic effect, or a long vibration of the given length; never answers.</summary>
[Handler("NativeVibration")]
public sealed class NativeVibrationHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeVibrationMethod>(msg);
        var vibration = DependencyResolver.Resolve<IVibration>();
        if (vibration == null)
        {
            return Task.CompletedTask;
        }

        var type = (HapticTypes)request.type;
        if (!Enum.IsDefined(type))
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Vibration 未找到类型 type: {0}", request.type));
        }

        if (type == HapticTypes.LongHaptic)
        {
            vibration.LongHaptic(request.duration);
        }
        else
        {
            vibration.Haptic(type);
        }

        return Task.CompletedTask;
    }
}

public class NativeVibrationMethod : BaseMethod
{
    /// <summary>The effect, a <see cref="HapticTypes"/> value; 0 when absent.</summary>
    public int type;

    /// <summary>The length of a long vibration in milliseconds.</summary>
    public int duration;
}
