using Engine.Dialogs;
using Engine.Java;

namespace Platform.Android.OneKeyLogin;

/// <summary>
/// The one-click login bridge on the desktop. <c>oneKeyLogin</c> shows the operator's
/// authorisation page as a panel in the window (the masked number, "本机号码一键登录",
/// "其他方式登录" and "返回"), or takes the scripted outcome; closing the panel is the user's
/// cancel. An agreed login gets its token from the operator's token service. The result goes
/// to the latest warm-up's callback, on a thread of its own as the SDK's does.
/// </summary>
internal sealed class OneKeyLoginApiClass(OneClickLoginSettings settings) : JavaClassImplementation(Name)
{
    public const string Name = "com.umeng.OneKeyLoginAPI";
    public const string CallbackInterface = "com.umeng.callback.EngineUmengOneKeyLoadCallBack";

    public const string PanelTitle = "一键登录";
    public const string LoginButton = "本机号码一键登录";
    public const string OtherButton = "其他方式登录";
    public const string BackButton = "返回";

    /// <summary>What a login the user closed without a choice reports.</summary>
    public const int CancelCode = 700;
    public const string CancelReason = "用户取消登录";

    /// <summary>What an agreed login reports when the token service gives no token.</summary>
    public const int TokenFailureCode = 600;
    public const string TokenFailureReason = "获取登录凭证失败";

    public const string TokenPath = "onekey/token";

    private const int Agree = 0;
    private const int Other = 1;
    private const int Back = 2;

    protected override JavaInstance Construct(object?[] args) =>
        args.Length == 0
            ? new OneKeyLoginApi(settings)
            : base.Construct(args);

    /// <summary>The number as the authorisation page shows it: the first three and the last four digits.</summary>
    public static string Masked(string number) =>
        number.Length == 11 ? number[..3] + "****" + number[7..] : new string('*', number.Length);

    public sealed class OneKeyLoginApi(OneClickLoginSettings settings) : JavaInstance(Name)
    {
        private JavaProxy? _callback;
        private NativeDialog? _panel;

        public bool canlogin() => settings.Available;

        public void warmUpOneKeyLogin(JavaInstance activity, JavaProxy callback) =>
            Volatile.Write(ref _callback, callback);

        public void oneKeyLogin()
        {
            var callback = Volatile.Read(ref _callback);
            if (callback == null)
            {
                return;
            }

            switch (settings.Outcome)
            {
                case OneClickLoginOutcome.Ask:
                    ShowPanel(callback);
                    break;
                case OneClickLoginOutcome.Success:
                    Report(callback, Agree);
                    break;
                case OneClickLoginOutcome.OtherMethod1:
                    Report(callback, Other);
                    break;
                case OneClickLoginOutcome.OtherMethod2:
                    Report(callback, Back);
                    break;
                default:
                    _ = Task.Run(() => callback.Invoke("onTokenFailed", settings.FailureCode, settings.FailureReason));
                    break;
            }
        }

        // One authorisation page at a time: a login asked again while it shows keeps it.
        private void ShowPanel(JavaProxy callback)
        {
            if (Volatile.Read(ref _panel) is { } open && DialogBoard.Dialogs.Contains(open))
            {
                return;
            }

            var panel = new NativeDialog(
                PanelTitle,
                Masked(settings.PhoneNumber),
                [new DialogButton(LoginButton, Agree), new DialogButton(OtherButton, Other), new DialogButton(BackButton, Back)],
                cancelable: true,
                result => Report(callback, result));
            Volatile.Write(ref _panel, panel);
            DialogBoard.Show(panel);
        }

        private void Report(JavaProxy callback, int result) => _ = Task.Run(async () =>
        {
            switch (result)
            {
                case Agree:
                    var (token, problem) = string.IsNullOrEmpty(settings.Token)
                        ? await ServiceForm.PostAsync(settings.TokenService, TokenPath, [new("phone", settings.PhoneNumber)], "token").ConfigureAwait(false)
                        : (settings.Token, string.Empty);
                    if (token == null)
                    {
                        callback.Invoke("onTokenFailed", TokenFailureCode, TokenFailureReason + ": " + problem);
                    }
                    else
                    {
                        callback.Invoke("onTokenSuccess", token);
                    }

                    break;
                case Other:
                case Back:
                    callback.Invoke("onOtherMethod", result);
                    break;
                default:
                    callback.Invoke("onTokenFailed", CancelCode, CancelReason);
                    break;
            }
        });
    }
}
