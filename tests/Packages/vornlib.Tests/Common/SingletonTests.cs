/*
 * Tests the plain singleton, the scene component singleton and the process-wide marker. The
 * instances are static, so the scene tests end by calling OnDestory to free the slot before their
 * engine is disposed. The counters in the nested panels show how often the Init and DisInit hooks
 * ran.
 */
using Engine.Scene;
using TestSupport;

namespace VornLib.Tests.Common;

public class SingletonTests
{
    private sealed class Service : Singleton<Service>
    {
    }

    private sealed class Panel : SceneSingleton<Panel>
    {
        public int Inits { get; private set; }

        public int DisInits { get; private set; }

        protected override void Init() => Inits++;

        protected override void DisInit() => DisInits++;
    }

    /// <summary>
    /// A type of its own, as the static members of a generic class are kept per type argument; the
    /// test for placed components thus starts with no instance.
    /// </summary>
    private sealed class PlacedPanel : SceneSingleton<PlacedPanel>
    {
        public int Inits { get; private set; }

        protected override void Init() => Inits++;

        protected override void DisInit()
        {
        }
    }

    [Fact]
    public void The_instance_is_built_once_replaced_after_dispose_and_never_doubled()
    {
        var first = Service.instance;
        Assert.Same(first, Service.instance);

        // The public constructor still exists, so it must refuse a second object itself and leave
        // the first one in place.
        var error = Assert.Throws<InvalidOperationException>(() => new Service());
        Assert.Equal(typeof(Service).FullName + "单例！", error.Message);
        Assert.Same(first, Service.instance);

        first.Dispose();
        var second = Service.instance;
        Assert.NotSame(first, second);
        Assert.Same(second, Service.instance);
    }

    [Fact]
    public void The_scene_instance_is_made_once_on_its_named_object_and_a_second_component_removes_itself()
    {
        using var engine = new TestEngine();

        var panel = Panel.instance!;
        Assert.Same(panel, Panel.instance);
        Assert.Equal("Singleton of " + typeof(Panel).FullName, panel.Owner.Name);
        Assert.Equal(1, panel.Inits);

        var duplicate = new SceneObject("another").AddComponent<Panel>();
        // The duplicate is already destroyed when AddComponent returns, without waiting for a
        // frame.
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(panel, Panel.instance);

        // Runs DisInit and frees the slot, so the next read builds a new component.
        panel.OnDestory();
        Assert.Equal(1, panel.DisInits);
        var fresh = Panel.instance!;
        Assert.NotSame(panel, fresh);
        Assert.Equal(1, fresh.Inits);
        fresh.OnDestory();
    }

    [Fact]
    public void A_component_placed_in_the_scene_first_becomes_the_instance()
    {
        using var engine = new TestEngine();

        var placed = new SceneObject("placed").AddComponent<PlacedPanel>();

        Assert.Same(placed, PlacedPanel.instance);
        // One Init in total, although both adding the component and reading the instance could
        // have triggered it.
        Assert.Equal(1, placed.Inits);
        placed.OnDestory();
    }

    [Fact]
    public void A_marker_exists_once_per_name_until_released()
    {
        // A random name keeps markers held by other tests or processes from clashing.
        var name = "marker " + Guid.NewGuid();
        var first = ProcessMarker.Create(name, out var created);
        ProcessMarker.Create(name, out var createdAgain);

        Assert.True(created);
        Assert.False(createdAgain);

        // Releasing the same handle twice must not fail, and the name is free afterwards although
        // the second handle was never released.
        first.Release();
        first.Release();
        ProcessMarker.Create(name, out var afterRelease).Release();
        Assert.True(afterRelease);
    }
}
