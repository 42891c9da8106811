using TencentOss;

namespace Assets.Scripts.MessageHandler.ASR;

/// <summary>The upload environment of the build, shared by every bridge method that uploads.</summary>
public sealed partial class NativeRecordAsrCreateHandler
{
    /// <summary>The <c>devType</c> of the current build record as an upload environment.</summary>
    public static OssHelperV2.Env GetEnv() => GlobalSettings.config?.devType?.ToLowerInvariant() switch
    {
        "dev" => OssHelperV2.Env.Dev,
        "qa" => OssHelperV2.Env.Qa,
        "sim" => OssHelperV2.Env.Sim,
        "online" => OssHelperV2.Env.Online,
        _ => throw new InvalidOperationException("未知的环境类型."),
    };
}
