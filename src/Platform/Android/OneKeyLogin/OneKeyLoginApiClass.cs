/*
 * Answers login calls from settings: Construct hands out a bridge object, warmUpOneKeyLogin stores
 * a callback on it, and oneKeyLogin reports the configured outcome to that callback from a pool
 * thread. The warm-up has to come first, because a login without a stored callback returns and
 * reports nothing. The callback field is the only state that changes, and each bridge object has
 * its own.
 */
using Engine.Java;

namespace Platform.Android.OneKeyLogin;

/// <summary>
/// The one-click login bridge on the desktop: the authorisation page is skipped and the scripted
/// outcome arrives at the latest warm-up's callback, on a thread of its own as the SDK's does.
/// </summary>
internal sealed class OneKeyLoginApiClass(OneClickLoginSettings settings) : JavaClassImplementation(Name)
{
    public const string Name = "com.umeng.OneKeyLoginAPI";
    public const string CallbackInterface = "com.umeng.callback.EngineUmengOneKeyLoadCallBack";

    /// <summary>
    /// Serves only the constructor without arguments; a call with arguments is left to the base
    /// class.
    /// </summary>
    protected override JavaInstance Construct(object?[] args) =>
        args.Length == 0
            ? new OneKeyLoginApi(settings)
            : base.Construct(args);

    public sealed class OneKeyLoginApi(OneClickLoginSettings settings) : JavaInstance(Name)
    {
        private JavaProxy? _callback;

        public bool canlogin() => settings.Available;

        public void warmUpOneKeyLogin(JavaInstance activity, JavaProxy callback) =>
            Volatile.Write(ref _callback, callback);

        public void oneKeyLogin()
        {
            // Read once into a local, so a warm-up arriving after this point affects later logins,
            // not the one being queued.
            var callback = Volatile.Read(ref _callback);
            if (callback == null)
            {
                return;
            }

            _ = Task.Run(() =>
            {
                switch (settings.Outcome)
                {
                    case OneClickLoginOutcome.Success:
                        // With no token set, each login reports the 32 hex digits of a fresh GUID.
                        callback.Invoke("onTokenSuccess", string.IsNullOrEmpty(settings.Token) ? Guid.NewGuid().ToString("N") : settings.Token);
                        break;
                    case OneClickLoginOutcome.Failure:
                        callback.Invoke("onTokenFailed", settings.FailureCode, settings.FailureReason);
                        break;
                    case OneClickLoginOutcome.OtherMethod1:
                        callback.Invoke("onOtherMethod", 1);
                        break;
                    case OneClickLoginOutcome.OtherMethod2:
                        callback.Invoke("onOtherMethod", 2);
                        break;
                }
            });
        }
    }
}
