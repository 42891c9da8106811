using Engine.Java;
using TestSupport.Java;

namespace Assets.Tests.Test;

/// <summary>Recording fakes of the messaging app's registration and share classes, the app installed.</summary>
internal static class WeChatFakes
{
    public const string Share = "com.quorin.wechat.share.ShareUtils";

    /// <summary>Registers the fakes and the app's share services; returns the log of their calls.</summary>
    public static JavaCallLog Register()
    {
        var log = new JavaCallLog();
        var init = new FakeJavaClass("com.quorin.wechat.InitUtils", log);
        init.Script.On("checkInstalled", _ => true);
        JavaRuntime.Register(init);
        var share = new FakeJavaClass(Share, log);
        share.Script.On("ShareImage", _ => true);
        JavaRuntime.Register(share);
        WxService.Init();
        return log;
    }

    /// <summary>The share calls so far: the method and the share type it was given.</summary>
    public static IReadOnlyList<(string Member, int Type)> Shares(JavaCallLog log) =>
        log.Calls.Where(c => c.ClassName == Share && c.Member.StartsWith("Share", StringComparison.Ordinal))
            .Select(c => (c.Member, c.Args.OfType<int>().Single()))
            .ToArray();
}
