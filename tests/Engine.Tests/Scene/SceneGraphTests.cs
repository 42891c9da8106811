/*
 * Checks the life cycle of scene objects and their components inside a TestEngine. Objects join
 * the scene when constructed, and SceneGraph finds them by name or component type. Updates happen
 * only when the engine steps, whereas destroying, unloading, pause and focus reach the components
 * within the call itself. The Counter component records which hooks ran, and Thrower supplies a
 * failing update.
 */
using Engine.Logging;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Scene;

public class SceneGraphTests
{
    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        public int Starts { get; private set; }

        public List<string> Events { get; } = new();

        /// <summary>
        /// Lets a test run code in the middle of an update, for instance to add objects while the
        /// frame is under way.
        /// </summary>
        public Action? OnUpdate { get; set; }

        protected override void Start() => Starts++;

        protected override void Update()
        {
            Updates++;
            OnUpdate?.Invoke();
        }

        protected override void OnDestroy() => Events.Add("destroy");

        protected override void OnPause(bool paused) => Events.Add(paused ? "pause" : "resume");

        protected override void OnFocus(bool focused) => Events.Add(focused ? "focus" : "blur");
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void Find_by_name_and_type_and_destroy_runs_hooks_for_children_synchronously()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        var a = parent.AddComponent<Counter>();
        var b = child.AddComponent<Counter>();

        Assert.Same(child, SceneGraph.Find("child"));
        Assert.Equal(2, SceneGraph.FindComponents<Counter>().Count);

        parent.Destroy();
        // No Step comes in between: the hooks of parent and child have run, once each, by the time
        // Destroy returns.
        Assert.Equal(["destroy"], a.Events);
        Assert.Equal(["destroy"], b.Events);
        Assert.Null(SceneGraph.Find("child"));
        Assert.Null(SceneGraph.FindComponent<Counter>());
        // A destroyed object refuses new components rather than taking them silently.
        Assert.Throws<InvalidOperationException>(() => parent.AddComponent<Counter>());
    }

    [Fact]
    public void Inactive_parent_disabled_component_and_late_additions_skip_updates()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        var inChild = child.AddComponent<Counter>();
        var disabled = new SceneObject("d").AddComponent<Counter>();
        disabled.Enabled = false;
        Counter? late = null;
        var spawner = new SceneObject("s").AddComponent<Counter>();
        // The spawner updates in every step, and ??= keeps it from creating more than one object.
        spawner.OnUpdate = () => late ??= new SceneObject("late").AddComponent<Counter>();

        parent.SetActive(false);
        engine.Step();
        Assert.Equal(0, inChild.Updates);
        Assert.Equal(0, disabled.Updates);
        // The late component was created during this frame's updates, so its own first update
        // waits for the next frame.
        Assert.Equal(0, late!.Updates);

        parent.SetActive(true);
        // Two steps give two updates to the reactivated child, which catches up on nothing it
        // missed, and to the late component, whose Start still runs only once.
        engine.Step(2);
        Assert.Equal(2, inChild.Updates);
        Assert.Equal(2, late.Updates);
        Assert.Equal(1, late.Starts);
    }

    [Fact]
    public void Throwing_update_is_logged_every_frame_and_others_still_run()
    {
        using var engine = new TestEngine();
        new SceneObject("bad").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<Counter>();
        engine.Step(3);
        Assert.Equal(3, good.Updates);
        // One exception is logged per step, so the failing component is neither disabled nor
        // silenced after its first throw.
        Assert.Equal(3, engine.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void Unload_keeps_objects_marked_to_survive_and_pause_focus_reach_components()
    {
        using var engine = new TestEngine();
        var kept = new SceneObject("kept") { KeepAcrossScenes = true }.AddComponent<Counter>();
        var dropped = new SceneObject("dropped").AddComponent<Counter>();

        SceneGraph.SendPause(true);
        // False means focus was lost, which Counter records as "blur".
        SceneGraph.SendFocus(false);
        SceneGraph.UnloadScene();

        Assert.Equal(["pause", "blur"], kept.Events);
        // Only the unmarked object gets the destroy hook; pause and focus reach both, in the order
        // they were sent.
        Assert.Equal(["pause", "blur", "destroy"], dropped.Events);
        Assert.Same(kept.Owner, SceneGraph.Find("kept"));
    }

    [Fact]
    public void An_object_cannot_be_parented_under_its_own_descendant()
    {
        using var engine = new TestEngine();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.SetParent(a);
        // Here b is already a child of a, so the call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
