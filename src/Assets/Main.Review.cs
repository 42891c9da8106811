using Assets.Scripts;
using Engine.Device;
using Engine.Logging;
using VornLib;

namespace Assets;

public partial class Main
{
    /// <summary>The platform code of the store review query.</summary>
    public const int ReviewPlatformCode = 400;

    /// <summary>Whether the store is reviewing this version (iOS); any failure answers false.</summary>
    public static async Task<bool> IsInReview()
    {
        try
        {
            var url = GlobalSettings.config!.apiBaseURL + "/api/versions/auditStatus?version=" + Uri.EscapeDataString(AppInfo.Version) + "&platform=" + ReviewPlatformCode;
            var answer = WebRequestManager.instance.Load(url, WebRequestType.text);
            await answer;
            var text = answer.GetData<string>() ?? throw new InvalidOperationException(answer.GetError() ?? "审核状态请求没有返回内容");
            return BridgeJson.Read<ServerData>(text).data;
        }
        catch (Exception e)
        {
            EngineLog.Error("审核状态查询失败: " + e.Message);
            return false;
        }
    }

    /// <summary>The answer of the review query.</summary>
    public class ServerData
    {
        public bool success;
        public string? message;
        public int code;
        public bool data;
    }
}
