using System.Globalization;
using VoiceChannel;

namespace Assets.Scripts.MessageHandler.RTC;

/// <summary>
/// What the pause, resume and stop methods share: 201 before RTC was started, otherwise the
/// engine's call, answered 202 with its failure text (holding the engine's result) or 0.
/// </summary>
internal static class EffectControl
{
    public static T Run<T>(Func<IRtcEngine, int> call, string failure)
        where T : NativeAgoraEffectResponse, new()
    {
        if (NativeStartRTCHandler.ReadyClient is not { } client)
        {
            return new T { code = 201, reason = NativeAgoraCacheEffectHandler.NotStarted };
        }

        var result = call(client.RtcEngine!);
        return result < 0 ? new T { code = 202, reason = string.Format(CultureInfo.InvariantCulture, failure, result) } : new T();
    }
}

/// <summary>A request about one playing effect.</summary>
public class NativeAgoraEffectMethod : BaseMethod
{
    public int effectId;
}

/// <summary>The answer to a request about one playing effect.</summary>
public class NativeAgoraEffectResponse
{
    public int code;
    public string reason = string.Empty;
}
