/*
 * Checks that PlatformUtils.hostObject keeps returning one object, even across a scene unload, and
 * makes a new one once that object has been destroyed.
 */
using Engine.Scene;
using TestSupport;

namespace GameCore.Tests.Platform;

public class PlatformUtilsTests
{
    [Fact]
    public void Host_object_is_the_same_until_destroyed_then_a_new_one()
    {
        using var engine = new TestEngine();
        var host = PlatformUtils.hostObject;

        SceneGraph.UnloadScene();
        Assert.Same(host, PlatformUtils.hostObject);
        Assert.Equal("PlatformUtils", host.Name);

        host.Destroy();
        var next = PlatformUtils.hostObject;
        Assert.NotSame(host, next);
        Assert.False(next.IsDestroyed);
    }
}
