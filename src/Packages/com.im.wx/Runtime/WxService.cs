using Engine.Scene;

/// <summary>Registers registration, login and share with the messaging platform once the scene has loaded.</summary>
public static class WxService
{
    [AfterSceneLoad]
    public static void Init()
    {
        DependencyResolver.Register<IWeChatInit>(new PlatformAndroidWeChatInit());
        DependencyResolver.Register<IWXLogin>(new PlatformAndroidWxLogin());
        DependencyResolver.Register<IWxShare>(new PlatformAndroidWxShareImpl());
    }
}
