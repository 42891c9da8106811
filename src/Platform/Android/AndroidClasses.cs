/*
 * Fills the Java runtime with the classes and activity services that lookups by Java name resolve
 * to, so Register has to run before app code uses one of them.
 */
using Engine.Java;
using Platform.Android.Core;
using Platform.Android.Display;
using Platform.Android.Media;
using Platform.Android.MLKit;
using Platform.Android.NativeAudio;
using Platform.Android.Oaid;
using Platform.Android.OneKeyLogin;
using Platform.Android.Popup;
using Platform.Android.Push;
using Platform.Android.Share;
using Platform.Android.Splash;
using Platform.Android.Vibration;
using Platform.Android.WeChat;

namespace Platform.Android;

/// <summary>Registers the desktop side of the Android classes the app calls, by their Java names.</summary>
public static class AndroidClasses
{
    /// <summary>
    /// Push and one-click login settings must be supplied by the caller; each of the others may be
    /// left null and is then replaced by a new settings object with its defaults.
    /// </summary>
    public static void Register(PushSettings push, OneClickLoginSettings oneClickLogin, OaidSettings? oaid = null, NativeAudioSettings? nativeAudio = null, WeChatSettings? weChat = null, CameraSettings? camera = null, GallerySettings? gallery = null, ShareSettings? share = null)
    {
        JavaRuntime.Register(new SplashHelperClass());
        JavaRuntime.Register(new PushManagerClass(push));
        JavaRuntime.Register(new OneKeyLoginApiClass(oneClickLogin));
        JavaRuntime.Register(new NativePopupClass());
        JavaRuntime.Register(new DisplayMetricsClass());
        JavaRuntime.Register(new NativeAudioManagerClass(nativeAudio ?? new NativeAudioSettings()));
        JavaRuntime.Register(new PermissionUtilsClass());
        JavaRuntime.Register(new OaidMediatorClass(oaid ?? new OaidSettings()));
        JavaRuntime.Register(new VibrationManagerClass());
        JavaRuntime.Register(new NativeShareClass(share ?? new ShareSettings()));
        JavaRuntime.Register(new MLKitDigitalInkClass());
        // One object is shared by the three classes registered next, so state that one of them
        // leaves in it is there for the others; an object for each would separate them.
        var messaging = new WeChatStandIn(weChat ?? new WeChatSettings());
        JavaRuntime.Register(new InitUtilsClass(messaging));
        JavaRuntime.Register(new LoginUtilsClass(messaging));
        JavaRuntime.Register(new ShareUtilsClass(messaging));
        JavaRuntime.Register(new CameraPluginClass(camera ?? new CameraSettings()));
        JavaRuntime.Register(new GalleryPluginClass(gallery ?? new GallerySettings()));
        // Services belong to the activity and are found by service name ("window", "clipboard"),
        // not by Java class name.
        JavaRuntime.Activity.AddSystemService(WindowManager.ServiceName, new WindowManager());
        JavaRuntime.Activity.AddSystemService(ClipboardManager.ServiceName, new ClipboardManager());
    }
}
