namespace Engine.Scene;

/// <summary>A named object of the scene with a parent, children, an active flag and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();

    public SceneObject(string name = "Object")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform(this);
        SceneGraph.Add(this);
    }

    public string Name { get; set; }

    /// <summary>The object's place in the scene, relative to its parent.</summary>
    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => ActiveSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the object survives <see cref="SceneGraph.UnloadScene"/>.</summary>
    public bool KeepAcrossScenes { get; set; }

    public void SetActive(bool active) => ActiveSelf = active;

    public void SetParent(SceneObject? parent)
    {
        for (var p = parent; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>Adds a component; its <see cref="Component.Awake"/> runs before this returns.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Object \"{Name}\" is destroyed.");
        }

        if (component.Owner != null)
        {
            throw new InvalidOperationException("The component is attached already.");
        }

        component.Owner = this;
        _components.Add(component);
        SceneGraph.Track(component);
        component.Awake();
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public IEnumerable<T> GetComponents<T>()
        where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>Destroys the object, its children and their components; the destroy hooks run before this returns.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var child in _children.ToArray())
        {
            child.Destroy();
        }

        foreach (var component in _components.ToArray())
        {
            DestroyComponent(component);
        }

        IsDestroyed = true;
        Parent?._children.Remove(this);
        Parent = null;
        SceneGraph.Remove(this);
    }

    /// <summary>Removes one component, running its destroy hook.</summary>
    public void DestroyComponent(Component component)
    {
        if (!ReferenceEquals(component.Owner, this) || component.IsDestroyed)
        {
            return;
        }

        component.MarkDestroyed();
        _components.Remove(component);
        SceneGraph.Untrack(component);
        SceneGraph.Guard(component, static c => c.OnDestroy());
    }

    public override string ToString() => Name;
}
