using Engine.Logging;

namespace Engine.Scene;

/// <summary>
/// The one scene: every live object and component, find by name and by component type, and the
/// per-frame passes the frame host runs over the components.
/// </summary>
public static class SceneGraph
{
    private static List<SceneObject> Objects => EngineState.Current.Scene.Objects;

    private static List<Component> Live => EngineState.Current.Scene.Live;

    public static IReadOnlyList<SceneObject> All => Objects;

    /// <summary>Every live component, in the order they were added.</summary>
    internal static IReadOnlyList<Component> Components => Live;

    public static SceneObject? Find(string name) => Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    public static T? FindComponent<T>()
        where T : class => Live.Where(c => !c.IsDestroyed).OfType<T>().FirstOrDefault();

    public static IReadOnlyList<T> FindComponents<T>()
        where T : class => Live.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>Destroys every object not kept across scenes.</summary>
    public static void UnloadScene()
    {
        foreach (var o in Objects.Where(o => o.Parent == null && !o.KeepAcrossScenes).ToArray())
        {
            o.Destroy();
        }
    }

    /// <summary>Destroys every object (a host's shut-down and test isolation).</summary>
    public static void Clear() => EngineState.Current.Scene.Clear();

    /// <summary>Tells every running component that the app paused (true) or resumed (false).</summary>
    public static void SendPause(bool paused) => ForEachRunning(c => c.OnPause(paused));

    /// <summary>Tells every running component that the app gained or lost focus.</summary>
    public static void SendFocus(bool focused) => ForEachRunning(c => c.OnFocus(focused));

    internal static void Add(SceneObject o) => Objects.Add(o);

    internal static void Remove(SceneObject o) => Objects.Remove(o);

    internal static void Track(Component c) => Live.Add(c);

    internal static void Untrack(Component c) => Live.Remove(c);

    internal static void RunUpdate()
    {
        ForEachRunning(static c =>
        {
            if (!c.Started)
            {
                c.Started = true;
                c.Start();
                if (!c.IsRunning)
                {
                    return;
                }
            }

            c.Update();
        });
    }

    internal static void RunCoroutines() => ForEachRunning(static c => c.AdvanceCoroutines());

    internal static void RunLateUpdate() => ForEachRunning(static c =>
    {
        if (c.Started)
        {
            c.LateUpdate();
        }
    });

    internal static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>The objects and live components of one engine run.</summary>
    internal sealed class State
    {
        public List<SceneObject> Objects { get; } = new();

        public List<Component> Live { get; } = new();

        public void Clear()
        {
            foreach (var o in Objects.Where(o => o.Parent == null).ToArray())
            {
                o.Destroy();
            }

            Objects.Clear();
            Live.Clear();
        }
    }

    private static void ForEachRunning(Action<Component> call)
    {
        // A snapshot: components added during the pass wait for the next frame.
        using var snapshot = new PooledCopy<Component>(Live);
        foreach (var c in snapshot.Items)
        {
            if (c.IsRunning)
            {
                Guard(c, call);
            }
        }
    }
}
