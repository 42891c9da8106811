using Engine.Java;

/// <summary>Registration and the installed check over <c>com.quorin.wechat.InitUtils</c>.</summary>
public sealed class PlatformAndroidWeChatInit : IWeChatInit
{
    public const string ClassName = "com.quorin.wechat.InitUtils";

    private JavaClass? main;

    private JavaClass Main => main ??= new JavaClass(ClassName);

    /// <summary>The universal link is an iOS matter: Android takes the identifier only.</summary>
    public void RegisterApp(string appid, string universalLink) => Main.CallStatic("registerApp", AndroidUtils.Context, appid);

    public bool IsWeChatInstalled() => Main.CallStatic<bool>("checkInstalled");
}
