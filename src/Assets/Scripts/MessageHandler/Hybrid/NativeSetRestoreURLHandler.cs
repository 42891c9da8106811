using System.Text;
using Engine.Logging;
using Engine.Storage;
using WebView;

namespace Assets.Scripts.MessageHandler.Hybrid;

/// <summary>
/// The page names the URL to reopen after a crash of its web view, as Base64 of its UTF-8 text;
/// an empty URL clears it. Setting it also resets the restore counters. Only a page of the app's
/// own origin may be named: a restored page gets the full bridge.
/// </summary>
[Handler("NativeSetRestoreURL")]
public sealed partial class NativeSetRestoreURLHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeSetRestoreURLMethod>(msg);
        var url = string.Empty;
        if (!string.IsNullOrEmpty(request.url))
        {
            string decoded;
            try
            {
                // Invalid UTF-8 becomes the replacement character; only bad Base64 is a failure.
                decoded = Encoding.UTF8.GetString(Convert.FromBase64String(request.url));
            }
            catch (FormatException e)
            {
                Refuse(@object, request, "URL解码失败: " + e.Message);
                return Task.CompletedTask;
            }

            EngineLog.Log("解码后的URL: " + decoded);
            url = AddSchemaPrefix(decoded);
            EngineLog.Log("处理后的完整URL: " + url);
            if (url.Length > 0 && !IsOnOrigin(url, Main.AppOrigin))
            {
                Refuse(@object, request, "URL不属于本应用: " + url);
                return Task.CompletedTask;
            }
        }

        if (url.Length == 0)
        {
            Preferences.DeleteKey(RESTORE_URL_KEY);
            EngineLog.Log("已清空WebView恢复URL");
        }
        else
        {
            Preferences.SetString(RESTORE_URL_KEY, url);
            EngineLog.Log("已设置WebView恢复URL: " + url);
        }

        Preferences.SetInt(RESTORE_COUNT_KEY, 0);
        Preferences.DeleteKey(LAST_RESTORE_TIME_KEY);
        Preferences.Save();
        Response(@object, request, new NativeSetRestoreURLResponse { code = 0, message = "设置成功" });
        return Task.CompletedTask;
    }

    // A refused request changes nothing stored.
    private static void Refuse(WebViewObject @object, NativeSetRestoreURLMethod request, string message)
    {
        EngineLog.Error(message);
        Response(@object, request, new NativeSetRestoreURLResponse { code = 400, message = message });
    }
}

public class NativeSetRestoreURLMethod : BaseMethod
{
    /// <summary>The URL as Base64 of its UTF-8 text; empty clears it.</summary>
    public string? url;
}

public class NativeSetRestoreURLResponse
{
    public int code;
    public string? message;
}
