/*
 * Checks that wiring the app scene fills the static DependencyResolver with the Android
 * implementation of each listed service. Each case empties the slot for one service, runs the
 * WebViewsOf and Wire steps, then resolves that service twice to see its type and that it is a
 * shared instance.
 */
using App.Utils;
using NativePopup;
using Push;
using TestSupport;
using Umeng;

namespace Shell.Tests;

public sealed class SceneServicesTests
{
    // Every start-up service whose package is built, with the Android implementation it answers with.
    public static TheoryData<Type, Type> Services => new()
    {
        { typeof(IAgreePrivacy), typeof(PlatformAndroidAgreePrivacy) },
        { typeof(INetworkCheck), typeof(NetworkCheckImpl) },
        { typeof(ILoading), typeof(LoadingImpl) },
        { typeof(IPush), typeof(PlatformAndroidPush) },
        { typeof(IOneKeyLoginService), typeof(AndroidOneKeyLoginService) },
        { typeof(INativePopup), typeof(PlatformAndroidNativePopupImpl) },
        { typeof(IClipboard), typeof(PlatformAndroidClipboardImpl) },
        { typeof(IOpenSetting), typeof(PlatformAndroidOpenSettingImpl) },
        { typeof(NativeVibration.IVibration), typeof(NativeVibration.PlatformAndroidVibrationImpl) },
        { typeof(IMLKit), typeof(PlatformAndroidMLKitImpl) },
        { typeof(IWeChatInit), typeof(PlatformAndroidWeChatInit) },
        { typeof(IWXLogin), typeof(PlatformAndroidWxLogin) },
        { typeof(IWxShare), typeof(PlatformAndroidWxShareImpl) },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void Loading_the_scene_registers_each_start_up_service_once_for_all(Type service, Type implementation)
    {
        using var engine = new TestEngine();
        // Unregister is generic and the service type is known only at run time, so the closed
        // method is built by reflection. The first null in Invoke is the target, as the method is
        // static.
        var unregister = typeof(DependencyResolver).GetMethod(nameof(DependencyResolver.Unregister))!.MakeGenericMethod(service);
        unregister.Invoke(null, null);
        // The resolver outlives a test case, so without this a registration left by an earlier one
        // could pass for the work of Wire.
        Assert.Null(DependencyResolver.Resolve(service));

        var options = new AppOptions();
        var webViews = AppScene.WebViewsOf(options);
        AppScene.Wire(options, webViews);
        engine.Await(webViews.DisposeAsync().AsTask());

        var first = DependencyResolver.Resolve(service);
        Assert.IsType(implementation, first);
        Assert.Same(first, DependencyResolver.Resolve(service));
    }
}
