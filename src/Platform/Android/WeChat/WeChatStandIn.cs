using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Dialogs;
using Engine.Java;

namespace Platform.Android.WeChat;

/// <summary>
/// The messaging app as the desktop plays it: the registered application, the consent panel of a
/// login and the panel of a share, or the outcomes the settings script. Every callback comes on a
/// thread of its own, as the phone's do.
/// </summary>
internal sealed partial class WeChatStandIn(WeChatSettings settings)
{
    /// <summary>The platform's error codes of a login the user did not authorise.</summary>
    public const int UserCancel = -2;
    public const int AuthDenied = -4;

    /// <summary>The platform's error code of a login that failed on its way (the login service unreachable or refusing).</summary>
    public const int CommonError = -1;

    public const string AuthorizePath = "wechat/oauth2/authorize";

    /// <summary>What the end of a share the user cancelled reports.</summary>
    public const string Cancelled = "cancelled";

    private const int Allow = 0;
    private const int Refuse = 1;

    private string? _appId;
    private JavaProxy? _shareCallback;

    public WeChatSettings Settings { get; } = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>The identifier of the latest registration; a malformed one counts as none.</summary>
    public void Register(string? appId) => Volatile.Write(ref _appId, appId is not null && AppIdForm().IsMatch(appId) ? appId : null);

    public void RegisterShareCallback(JavaProxy? callback) => Volatile.Write(ref _shareCallback, callback);

    public void Login(JavaProxy callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var appId = Volatile.Read(ref _appId);
        if (!Settings.Installed)
        {
            Later(() => callback.Invoke("OnNotInstalled"));
            return;
        }

        if (appId == null || Settings.Login == WeChatLoginOutcome.Error)
        {
            Later(() =>
            {
                callback.Invoke("OnLog", appId == null ? "no application registered" : "library start failed");
                callback.Invoke("OnInitFail");
            });
            return;
        }

        void Report(int result) => _ = Task.Run(async () =>
        {
            if (result != Allow)
            {
                callback.Invoke("OnLogin", result == Refuse ? AuthDenied : UserCancel, string.Empty);
                return;
            }

            var (code, problem) = await AuthorizeAsync(appId).ConfigureAwait(false);
            if (code == null)
            {
                callback.Invoke("OnLog", "authorisation failed: " + problem);
                callback.Invoke("OnLogin", CommonError, string.Empty);
                return;
            }

            callback.Invoke("OnLogin", 0, code);
        });

        switch (Settings.Login)
        {
            case WeChatLoginOutcome.Ask:
                DialogBoard.Show(new NativeDialog(
                    "WeChat login",
                    $"Allow the app {appId} to use your WeChat account?",
                    [new DialogButton("Allow", Allow), new DialogButton("Deny", Refuse)],
                    cancelable: true,
                    Report));
                break;
            case WeChatLoginOutcome.Success:
                Report(Allow);
                break;
            case WeChatLoginOutcome.Denied:
                Report(Refuse);
                break;
            default:
                Report(DialogBoard.CancelResult);
                break;
        }
    }

    /// <summary>Shows or scripts a share of <paramref name="what"/>; its end goes to the registered callback.</summary>
    public void Share(string what, int type)
    {
        var callback = Volatile.Read(ref _shareCallback);
        void Report(int result) => Later(() => callback?.Invoke("OnShareEnd", result == Allow ? Settings.PackageName : Cancelled));
        switch (Settings.Share)
        {
            case WeChatShareOutcome.Ask:
                var to = type == 1 ? "the timeline" : "a chat";
                DialogBoard.Show(new NativeDialog(
                    "Share to WeChat",
                    string.Create(CultureInfo.InvariantCulture, $"{what}\n\nShare to {to}?"),
                    [new DialogButton("Share", Allow), new DialogButton("Cancel", Refuse)],
                    cancelable: true,
                    Report));
                break;
            case WeChatShareOutcome.Shared:
                Report(Allow);
                break;
            default:
                Report(Refuse);
                break;
        }
    }

    /// <summary>Reports a share that ended before it was shown.</summary>
    public void EndShare(string text)
    {
        var callback = Volatile.Read(ref _shareCallback);
        Later(() => callback?.Invoke("OnShareEnd", text));
    }

    private static void Later(Action call) => _ = Task.Run(call);

    // The code the login service issues to the app, or null and why not.
    private Task<(string? Value, string Problem)> AuthorizeAsync(string appId) =>
        ServiceForm.PostAsync(Settings.LoginService, AuthorizePath, [new("appid", appId)], "code");

    [GeneratedRegex("^wx[0-9a-f]{16}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex AppIdForm();
}
