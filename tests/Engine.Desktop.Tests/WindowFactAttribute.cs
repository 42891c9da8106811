using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>A test that opens the real window: it needs a display, or Xvfb to make one (see <see cref="Prerequisites"/>).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Prerequisites.SkipReason(VirtualDisplay.Available, VirtualDisplay.Missing);
}
