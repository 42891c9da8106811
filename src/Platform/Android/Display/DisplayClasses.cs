/*
 * Answers screen size and density queries from the engine's ScreenInfo. A caller constructs an
 * empty DisplayMetrics, takes the display from WindowManager and passes the metrics to getMetrics,
 * which fills them in place; until then its numbers are all zero.
 */
using Engine.Device;
using Engine.Java;

namespace Platform.Android.Display;

/// <summary><c>android.util.DisplayMetrics</c>: filled by <c>Display.getMetrics</c>.</summary>
internal sealed class DisplayMetricsClass() : JavaClassImplementation(DisplayMetrics.Name)
{
    /// <summary>
    /// Any argument leaves the outcome to the base class.
    /// </summary>
    protected override JavaInstance Construct(object?[] args) => args.Length == 0 ? new DisplayMetrics() : base.Construct(args);
}

internal sealed class DisplayMetrics() : JavaInstance(Name)
{
    public const string Name = "android.util.DisplayMetrics";

    public int widthPixels { get; set; }

    public int heightPixels { get; set; }

    public float xdpi { get; set; }

    public float ydpi { get; set; }

    public float density { get; set; }

    public int densityDpi { get; set; }
}

/// <summary>The activity's window service ("window"): its default display is the engine screen.</summary>
internal sealed class WindowManager() : JavaInstance("android.view.WindowManager")
{
    public const string ServiceName = "window";

    private readonly DefaultDisplay _display = new();

    public DefaultDisplay getDefaultDisplay() => _display;

    public sealed class DefaultDisplay() : JavaInstance("android.view.Display")
    {
        /// <summary>
        /// Overwrites the caller's object with a snapshot, so a later change in ScreenInfo shows
        /// only after another call.
        /// </summary>
        public void getMetrics(DisplayMetrics metrics)
        {
            metrics.widthPixels = ScreenInfo.Width;
            metrics.heightPixels = ScreenInfo.Height;
            metrics.xdpi = ScreenInfo.Dpi;
            metrics.ydpi = ScreenInfo.Dpi;
            metrics.density = ScreenInfo.Density;
            // The cast drops the fraction: a Dpi of 160.9 gives 160 here, while xdpi and ydpi keep
            // it.
            metrics.densityDpi = (int)ScreenInfo.Dpi;
        }
    }
}
