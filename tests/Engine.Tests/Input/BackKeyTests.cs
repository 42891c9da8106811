/*
 * Checks how a back-key release, which arrives between frames, is shown to components during the
 * next frame and raised as an event. A watcher component records the flag once per update, so its
 * list is a frame-by-frame trace.
 */
using Engine.Input;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Input;

public class BackKeyTests
{
    private sealed class BackWatcher : Component
    {
        public List<bool> Seen { get; } = new();

        protected override void Update() => Seen.Add(BackKey.ReleasedThisFrame);
    }

    [Fact]
    public void A_release_between_frames_counts_for_the_next_frame_only()
    {
        using var engine = new TestEngine();
        var watcher = new SceneObject("watcher").AddComponent<BackWatcher>();
        var raised = 0;
        BackKey.Released += () => raised++;

        engine.Step();
        BackKey.Release();
        engine.Step(2);

        // The release falls between frames 1 and 2, so only the second entry is true.
        Assert.Equal([false, true, false], watcher.Seen);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_new_host_forgets_a_release_and_its_subscribers()
    {
        var raised = 0;
        using (var first = new TestEngine())
        {
            BackKey.Released += () => raised++;
            BackKey.Release();
        }

        using var second = new TestEngine();
        var watcher = new SceneObject("watcher").AddComponent<BackWatcher>();
        second.Step();
        BackKey.Release();

        Assert.Equal([false], watcher.Seen);
        // The count stays at 1 because the second host's release no longer reaches the handler
        // subscribed under the first.
        Assert.Equal(1, raised);
    }
}
