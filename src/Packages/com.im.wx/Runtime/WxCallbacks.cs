using System.Globalization;
using Engine.Java;
using Engine.Logging;

/// <summary>The login callbacks of the Android side, from its threads, handed to the main thread.</summary>
public sealed class WxLoginCallback(IWXLogin login) : JavaProxy("com.quorin.wechat.login.WXLoginCallback")
{
    public void OnInitFail() => Post("wechat login Android OnInitFail:  ", () => login.OnInitFailEvent?.Invoke());

    public void OnNotInstalled() => Post("wechat login Android OnNotInstalled:  ", () => login.OnNotInstalledEvent?.Invoke());

    /// <summary>The code is a credential: it goes to the callback only, never to the log.</summary>
    public void OnLogin(int errCode, string? code) =>
        Post("wechat login Android OnLogin:  ", () => login.OnLoginEvent?.Invoke(errCode.ToString(CultureInfo.InvariantCulture), code ?? string.Empty));

    public void OnLog(string? msg) => EngineLog.Log("OnWeChatSDK_Android:" + msg);

    private static void Post(string failure, Action call) => Loom.Post(() =>
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            EngineLog.Error(failure + e);
        }
    });
}

/// <summary>The share callbacks of the Android side, from its threads, handed to the main thread.</summary>
public sealed class WxShareCallback(IWxShare platformAndroidShareImpl) : JavaProxy("com.quorin.wechat.share.ShareCallBack")
{
    public void OnShareEnd(string? packageName) => Loom.Post(() => platformAndroidShareImpl.OnShareEnd?.Invoke(packageName ?? string.Empty));

    public void OnLog(string? msg) => EngineLog.Log("OnShareWeChatSDK_Android:" + msg);
}
