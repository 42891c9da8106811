using Assets.Scripts.Update;
using BuildClient;
using Engine.Device;
using Engine.Logging;
using Engine.Storage;
using WebView;

namespace Assets.Scripts.MessageHandler.Env;

/// <summary>
/// Switches the installed app to another server environment: the persistent <c>config.txt</c>
/// becomes that environment's shipped record (with this build's number), then the app quits; the
/// switch takes effect at the next start. Answers nothing.
/// </summary>
[Handler("NativeSetEnv")]
public sealed class NativeSetEnvHandler : BaseHandler
{
    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        // A failure ends the handling without an answer; the bridge logs it.
        var request = BridgeJson.Read<NativeSetEnvMethod>(msg);
        var env = (request.env ?? string.Empty).ToLowerInvariant().Trim();
        if (!ConfigText.Environments.Contains(env))
        {
            throw new ArgumentException("非法的环境设置" + request.env);
        }

        await ApplyConfig(env);
        AppInfo.Quit();
    }

    /// <summary>Writes the persistent record for <paramref name="env"/>, one of the four environment names.</summary>
    public static async Task ApplyConfig(string env)
    {
        if (!ConfigText.Environments.Contains(env))
        {
            throw new ArgumentException("非法的环境设置" + env, nameof(env));
        }

        var buildData = await ReadAsset(LancherPathConst.ConfigPath);
        var build = buildData == null ? null : ConfigText.Parse(System.Text.Encoding.UTF8.GetString(buildData));
        var envData = await ReadAsset("config_" + env + ".txt")
            ?? throw new FileNotFoundException("非常规渠道下载的包，不包含全部配置." + env);
        var record = ConfigText.Parse(System.Text.Encoding.UTF8.GetString(envData));
        if (build == null || record == null)
        {
            throw new InvalidDataException("配置文件为空，未写入: " + (build == null ? LancherPathConst.ConfigPath : "config_" + env + ".txt"));
        }

        record.buildNum = build.buildNum;
        var json = record.ToJson();
        var path = AppFolders.PersistentDataPath + "/" + LancherPathConst.ConfigPath;
        EngineLog.Log("file:" + path + " text:" + json);

        // Through a temporary file: a failed write keeps the old record instead of leaving none.
        AtomicFile.WriteAllText(path, json);
    }

    private static Task<byte[]?> ReadAsset(string name) => UpdateTools.ReadBytes(AssetsPathUtils.GetWWWStreamingPath(name));
}

public class NativeSetEnvMethod : BaseMethod
{
    public string? env;
}
