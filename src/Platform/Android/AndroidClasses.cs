using Engine.Java;
using Platform.Android.Display;
using Platform.Android.NativeAudio;
using Platform.Android.OneKeyLogin;
using Platform.Android.Popup;
using Platform.Android.Push;
using Platform.Android.Splash;

namespace Platform.Android;

/// <summary>Registers the desktop side of the Android classes the app calls, by their Java names.</summary>
public static class AndroidClasses
{
    public static void Register(PushSettings push, OneClickLoginSettings oneClickLogin, NativeAudioSettings? nativeAudio = null)
    {
        JavaRuntime.Register(new SplashHelperClass());
        JavaRuntime.Register(new PushManagerClass(push));
        JavaRuntime.Register(new OneKeyLoginApiClass(oneClickLogin));
        JavaRuntime.Register(new NativePopupClass());
        JavaRuntime.Register(new DisplayMetricsClass());
        JavaRuntime.Register(new NativeAudioManagerClass(nativeAudio ?? new NativeAudioSettings()));
        JavaRuntime.Activity.AddSystemService(WindowManager.ServiceName, new WindowManager());
    }
}
