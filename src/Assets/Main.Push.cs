using System.Globalization;
using System.Text;
using Assets.Scripts;
using Engine.Device;
using Engine.Logging;
using Engine.Storage;
using Push;

namespace Assets;

public partial class Main
{
    // Characters that a payload must not carry into the page's navigator unescaped.
    private const string PushReservedCharacters = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>The stored-preference key of the last push token the page was told about.</summary>
    public const string CacheTokenKey = "__cache_token__";

    /// <summary>
    /// Registers for push until a token has arrived in this run; runs at the first page load and
    /// at every return from the background.
    /// </summary>
    public void HandlePush()
    {
        if (isAlreadyHasToken)
        {
            EngineLog.Log("用户已经获取过push token了.");
            return;
        }

        try
        {
            var push = DependencyResolver.Resolve<IPush>();
            if (push == null)
            {
                return;
            }

            EngineLog.Log("生成push秘钥.");
            push.OnReceived = OnPushReceived;
            push.OnTokenError = OnPushError;
            push.OnTokenComplete = OnPushToken;
            push.Register();
        }
        catch (Exception e)
        {
            // A missing push library leaves the app running; the next resume tries again.
            EngineLog.Error("push 注册失败: " + e.Message);
        }
    }

    public void OnPushError(IPush push, string text) => EngineLog.Log("push error: " + text);

    public void OnPushReceived(IPush push, string payload)
    {
        EngineLog.Log("收到push." + payload);
        var text = AppInfo.Platform == RuntimePlatform.Android ? EscapePushPayload(payload ?? string.Empty) : payload;
        if (!string.IsNullOrEmpty(text))
        {
            Evaluate("if(window.NativePushNavigator)window.NativePushNavigator(" + JavaScriptText.JsonLiteral(text) + ")");
        }
    }

    public void OnPushToken(IPush push, string token)
    {
        token ??= string.Empty;
        var changed = Preferences.GetString(CacheTokenKey) != token;
        if (changed)
        {
            Preferences.SetString(CacheTokenKey, token);
            Preferences.Save();
        }

        if (!string.IsNullOrEmpty(token))
        {
            Evaluate(string.Format(
                CultureInfo.InvariantCulture,
                "if(window.NativePushTokenUpdate)window.NativePushTokenUpdate({0},{1},{2},{3})",
                JavaScriptText.JsonLiteral(token),
                GetTokenType(push),
                GetSystemType(push),
                changed ? "true" : "false"));
        }

        isAlreadyHasToken = true;
    }

    /// <summary>The page's token type for the push channel in use.</summary>
    public static int GetTokenType(IPush push) => push.GetPlatform() switch
    {
        -1 => 1,
        0 => 4,
        1 => 3,
        2 => 5,
        3 => 6,
        4 => 2,
        _ => -1,
    };

    /// <summary>The page's system type: 2 for the channel with code 4, else 1.</summary>
    public static int GetSystemType(IPush push) => push.GetPlatform() == 4 ? 2 : 1;

    /// <summary>
    /// URL-escapes a push payload byte by byte over its UTF-8 form: a space becomes "+", control
    /// and non-ASCII bytes and the reserved characters become "%" and two lower-case hex digits.
    /// </summary>
    public static string EscapePushPayload(string payload)
    {
        var text = new StringBuilder(payload.Length);
        foreach (var b in Encoding.UTF8.GetBytes(payload))
        {
            if (b == (byte)' ')
            {
                text.Append('+');
            }
            else if (b < 32 || b > 126 || PushReservedCharacters.Contains((char)b, StringComparison.Ordinal))
            {
                text.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append((char)b);
            }
        }

        return text.ToString();
    }
}
