using Engine.Logging;
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>The window's own display connections when the display goes away under them.</summary>
[Collection(DisplayCollection.Name)]
public sealed class X11ConnectionsTests(VirtualDisplay shared)
{
    [WindowFact]
    public void A_display_that_goes_away_under_a_connection_of_the_windows_costs_only_that_connection()
    {
        using var log = new LogCapture();
        var own = VirtualDisplay.Private();
        nint connection;
        try
        {
            NativeEnvironment.Set("DISPLAY", own.Name);
            connection = X11Connections.Open();
        }
        finally
        {
            NativeEnvironment.Set("DISPLAY", shared.Name);
        }

        Assert.NotEqual(0, connection);
        own.Dispose();

        // Without its handlers the X library ends the whole process on this call.
        _ = Xlib.XSync(connection, false);
        X11Connections.Close(connection);

        Assert.True(log.Contains("a connection of its own to the display was lost"), string.Join("\n", log.Messages));
    }
}
