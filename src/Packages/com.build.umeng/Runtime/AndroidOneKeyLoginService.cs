/*
 * Drives the SDK's login through one Java object created in the constructor. GetToken gives the
 * SDK a fresh AndroidJavaCallBack together with the current activity, then starts the login.
 * Answers pass through Loom.Post to the settable callbacks, so Loom.Install must have run before
 * the first one arrives.
 */
using Engine.Java;
using Engine.Logging;

namespace Umeng;

/// <summary>One-click login over the SDK's Android bridge <c>com.umeng.OneKeyLoginAPI</c>.</summary>
public class AndroidOneKeyLoginService : IOneKeyLoginService
{
    public const string BridgeClass = "com.umeng.OneKeyLoginAPI";

    private readonly JavaObject? oneKeyLoginImpl;
    private AndroidJavaCallBack? classBack;

    public AndroidOneKeyLoginService()
    {
        try
        {
            oneKeyLoginImpl = new JavaObject(BridgeClass);
        }
        catch (JavaException e)
        {
            // Without the SDK the service stays usable: every call reports the missing bridge.
            EngineLog.Error("Java对象初始化错误: " + e.Message);
        }
    }

    /// <summary>Set when the SDK reported a failure.</summary>
    public bool errorHappend { get; private set; }

    public Action<string>? onTokenSuccess { get; set; }

    public Action<int, string>? onTokenFailed { get; set; }

    public Action<int>? onOtherMethod { get; set; }

    public bool CanLogin => Bridge.Call<bool>("canlogin");

    public void Warmup()
    {
    }

    public void GetToken()
    {
        if (oneKeyLoginImpl != null)
        {
            classBack = new AndroidJavaCallBack(this);
            oneKeyLoginImpl.Call("warmUpOneKeyLogin", AndroidUtils.Context, classBack);
        }
        else
        {
            EngineLog.Error("Java对象初始化错误.");
        }

        // Also reached when the Java object is missing: the Bridge getter then throws
        // InvalidOperationException, so the caller gets an exception besides the log entry.
        Bridge.Call("oneKeyLogin");
    }

    private JavaObject Bridge => oneKeyLoginImpl ?? throw new InvalidOperationException("需要先正确初始化Java对象.");

    /// <summary>The SDK's callbacks, on its threads, handed to the main thread.</summary>
    public sealed class AndroidJavaCallBack(AndroidOneKeyLoginService obj) : JavaProxy("com.umeng.callback.EngineUmengOneKeyLoadCallBack")
    {
        /// <summary>
        /// The handler is read when the posted action runs, so one replaced in the meantime
        /// receives the token; with none set, the token is dropped.
        /// </summary>
        public void onTokenSuccess(string token) => Loom.Post(() => obj.onTokenSuccess?.Invoke(token));

        public void onTokenFailed(int code, string reason)
        {
            // Set before posting, so the failure handler already sees true; a later success does
            // not clear it.
            obj.errorHappend = true;
            Loom.Post(() => obj.onTokenFailed?.Invoke(code, reason));
        }

        public void onOtherMethod(int code) => Loom.Post(() => obj.onOtherMethod?.Invoke(code));
    }
}
