using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>A table of cases that open the real window, skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Prerequisites.SkipReason(VirtualDisplay.Available, VirtualDisplay.Missing);
}
