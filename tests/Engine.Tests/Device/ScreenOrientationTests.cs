/*
 * Starts an engine with a given screen size and rotation lock, asks for an orientation, and checks
 * which one then holds and how wide and high the screen has become.
 */
using Engine.Device;
using TestSupport;

namespace Engine.Tests.Device;

public class ScreenOrientationTests
{
    /// <summary>
    /// The sides are swapped only between upright and sideways: 720x1280 becomes 1280x720 for
    /// LandscapeRight but stays as it is upside down. Asking for Unknown changes nothing, and
    /// neither does asking for anything else in the locked case.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, false, ScreenOrientation.Portrait, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight, 1280, 720)]
    [InlineData(720, 1280, false, ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown, 720, 1280)]
    [InlineData(1280, 720, false, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait, ScreenOrientation.Portrait, 720, 1280)]
    [InlineData(1280, 720, false, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight, 1280, 720)]
    [InlineData(720, 1280, false, ScreenOrientation.Portrait, ScreenOrientation.Unknown, ScreenOrientation.Portrait, 720, 1280)]
    [InlineData(720, 1280, true, ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait, 720, 1280)]
    public void Turning_the_screen_swaps_its_sides_to_fit_the_orientation_unless_rotation_is_locked(
        int width, int height, bool locked, ScreenOrientation initial, ScreenOrientation asked, ScreenOrientation turned, int turnedWidth, int turnedHeight)
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = width, ScreenHeight = height, ScreenRotationLocked = locked });
        // The settings give only a size, so the first orientation follows from its shape: Portrait
        // when taller than wide, LandscapeLeft when wider.
        Assert.Equal(initial, ScreenInfo.Orientation);

        ScreenInfo.Orientation = asked;

        // Read without an engine step in between: orientation and size change together, at once.
        Assert.Equal((turned, turnedWidth, turnedHeight), (ScreenInfo.Orientation, ScreenInfo.Width, ScreenInfo.Height));
    }
}
