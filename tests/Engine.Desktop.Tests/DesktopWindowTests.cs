/*
 * Checks that a start with no reachable display ends in exit code 1 and a readable message, which
 * needs no window and so no WindowFact.
 */
namespace Engine.Desktop.Tests;

[Collection(DisplayCollection.Name)]
public sealed class DesktopWindowTests
{
    [Theory]
    [InlineData("", "DISPLAY is unset")]
    [InlineData(":4093", "the display :4093 cannot be reached")]
    public void Without_a_reachable_display_the_program_ends_with_a_clear_error(string displayName, string message)
    {
        var (code, output) = ShellRun.Run(displayName, "--frames", "2");

        Assert.Equal(1, code); // not a crash
        Assert.Contains(message, output);
    }
}
