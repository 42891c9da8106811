using System.Text;
using System.Text.RegularExpressions;
using Engine.Logging;
using Engine.Storage;
using WebView;

namespace Assets.Scripts.MessageHandler.Hybrid;

/// <summary>
/// The page names the URL to reopen after a crash of its web view, as Base64 of its UTF-8 text;
/// an empty URL clears it. Setting it also resets the restore counters. Any web address may be
/// named (a page of another origin gets no bridge); a text naming another scheme (javascript:,
/// file:, data:) is refused.
/// </summary>
[Handler("NativeSetRestoreURL")]
public sealed partial class NativeSetRestoreURLHandler : BaseHandler
{
    private static readonly string[] PageSchemes = ["http", "https", "hybrid"];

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
            if (SchemeOf(decoded) is { } scheme && !PageSchemes.Contains(scheme.ToLowerInvariant()))
            {
                Refuse(@object, request, "URL协议不支持: " + scheme + ":，只能是 http、https 或 hybrid");
                return Task.CompletedTask;
            }

            url = AddSchemaPrefix(decoded);
            EngineLog.Log("处理后的完整URL: " + url);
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

    // The scheme a text names, or null for a text without one ("host/path", "host:8080/path").
    private static string? SchemeOf(string text)
    {
        var match = NamedScheme().Match(text);
        return match.Success ? match.Groups[1].Value : null;
    }

    [GeneratedRegex(@"^([A-Za-z][A-Za-z0-9+.-]*):(?!\d+(?:[/?#]|$))")]
    private static partial Regex NamedScheme();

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
