namespace Desktop.Tests;

/// <summary>A test that opens the real window: it needs a display, or xvfb-run to make one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!ShellRun.CanOpenWindow)
        {
            Skip = "No display: DISPLAY is unset and xvfb-run is not installed (scripts/setup.sh installs it).";
        }
    }
}
