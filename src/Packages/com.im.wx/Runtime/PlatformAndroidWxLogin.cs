/*
 * Starts a login with a static Java call and does not wait for its outcome: WxLoginCallback later
 * reads this object's callback properties on the main thread, so handlers set before then are
 * used.
 */
using Engine.Java;

/// <summary>Authorisation over <c>com.quorin.wechat.login.LoginUtils</c>; each login passes a new callback proxy.</summary>
public sealed class PlatformAndroidWxLogin : IWXLogin
{
    public const string ClassName = "com.quorin.wechat.login.LoginUtils";

    private JavaClass? main;

    public Action? OnInitFailEvent { get; set; }

    public Action? OnNotInstalledEvent { get; set; }

    public Action<string, string>? OnLoginEvent { get; set; }

    public Action<string>? OnLogEvent { get; set; }

    public void WxLogin()
    {
        // Releases the previous login's class handle before the field is overwritten.
        main?.Dispose();
        main = new JavaClass(ClassName);
        main.CallStatic("login", new WxLoginCallback(this));
    }
}
