/*
 * Checks which values AndroidUtils caches and when it reads them again, using scripted Java
 * classes that write to one shared call log. The engine is created as a field, before a test body
 * registers its fakes, and disposing it clears the cached values for the next test. Counts of
 * logged reads show caching, and JavaRuntime.OpenHandles shows whether temporary handles were
 * released.
 */
using Engine.Java;
using TestSupport;
using TestSupport.Java;

namespace GameCore.Tests.Platform;

/// <summary>Each test starts with the helpers' cached values empty: the last test's engine reset them.</summary>
public sealed class AndroidUtilsTests : IDisposable
{
    private readonly TestEngine _engine = new(s => s with { PackageId = "com.example.app" });
    private readonly JavaCallLog _log = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Context_is_read_once_and_kept_after_a_success()
    {
        var activity = new FakeJavaObject(AndroidActivity.Name, _log);
        Register(AndroidPlayerClass.Name).Script.WithField("currentActivity", activity);

        var first = Context();
        var second = Context();

        Assert.Same(first, second);
        Assert.Equal(AndroidActivity.Name, first.ClassName);
        Assert.Equal(["engine.android.EnginePlayer.currentActivity"], _log.Lines);
        Assert.Equal(1, JavaRuntime.OpenHandles); // the kept activity; the class handle was released
    }

    [Fact]
    public void Context_is_read_again_after_a_failed_read()
    {
        var activity = new FakeJavaObject(AndroidActivity.Name, _log);
        var reads = 0;
        // The first read throws and the second returns the activity. Three calls to Context
        // therefore log two reads: one failed, one successful, and none for the last.
        Register(AndroidPlayerClass.Name).Script.OnField("currentActivity", () =>
            ++reads == 1 ? throw new JavaException("java.lang.IllegalStateException", "no activity yet") : activity);

        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(Context).JavaClassName);
        Assert.Equal(0, JavaRuntime.OpenHandles);
        Context();
        Context();

        Assert.Equal(2, _log.Count("currentActivity"));
    }

    [Fact]
    public void Host_player_class_gives_the_desktop_activity()
    {
        // No fake is registered here, so the host's own player class supplies the activity.
        Assert.Equal(AndroidActivity.Name, Context().ClassName);
    }

    [Fact]
    public void Channel_is_read_again_while_it_is_empty_then_kept()
    {
        // An empty or null answer reads as an empty string and is not kept. The fourth read must
        // come from the cache, since a fourth Dequeue would throw on the emptied queue.
        var answers = new Queue<string?>(["", null, "store"]);
        Register("com.example.app.BuildConfig").Script.OnField("CHANNEL_ID", answers.Dequeue);

        Assert.Equal(["", "", "store", "store"], Enumerable.Range(0, 4).Select(_ => AndroidUtils.CHANNEL_ID));
        Assert.Equal(3, _log.Count("CHANNEL_ID"));
        Assert.Equal(0, JavaRuntime.OpenHandles);
    }

    [Fact]
    public void Channel_comes_from_the_build_configuration_setting()
    {
        Assert.Equal("desktop", AndroidUtils.CHANNEL_ID);
    }

    private static JavaObject Context() => AndroidUtils.Context;

    private FakeJavaClass Register(string className)
    {
        var fake = new FakeJavaClass(className, _log);
        JavaRuntime.Register(fake);
        return fake;
    }
}
