using Engine.Java;
using Engine.Logging;

namespace Platform.Android.Splash;

/// <summary>
/// The launch splash helper. The desktop window has no launch splash of its own, so hiding it
/// only marks it hidden; the app calls <c>getInstance().onHideSplash()</c> once start-up begins.
/// </summary>
internal sealed class SplashHelperClass : JavaClassImplementation
{
    public const string Name = "com.quorin.splash.SplashHelper";

    private readonly SplashHelper _instance = new();

    public SplashHelperClass()
        : base(Name)
    {
    }

    /// <summary>Whether the app has hidden the launch splash.</summary>
    public bool IsHidden => _instance.Hidden;

    public SplashHelper getInstance() => _instance;

    public sealed class SplashHelper() : JavaInstance(Name)
    {
        private int _hidden;

        internal bool Hidden => Volatile.Read(ref _hidden) != 0;

        public void onHideSplash()
        {
            if (Interlocked.Exchange(ref _hidden, 1) == 0)
            {
                EngineLog.Log("launch splash hidden");
            }
        }
    }
}
