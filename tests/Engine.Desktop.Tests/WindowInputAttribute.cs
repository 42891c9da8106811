using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>A window test driven by real input events: it needs a display and xdotool (see <see cref="Prerequisites"/>).</summary>
public sealed class WindowInputFactAttribute : FactAttribute
{
    public WindowInputFactAttribute() =>
        Skip = Prerequisites.SkipReason(VirtualDisplay.Available, VirtualDisplay.Missing) ?? Prerequisites.SkipReason(XdoTool.Available, XdoTool.Missing);
}
