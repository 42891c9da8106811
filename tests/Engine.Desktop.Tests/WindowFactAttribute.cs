using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>A test that opens the real window: it needs a display, or Xvfb to make one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.Available)
        {
            Skip = "No display: DISPLAY is unset and Xvfb is not installed (scripts/setup.sh installs it).";
        }
    }
}
