namespace Engine.Scene;

/// <summary>
/// Named object templates (the app's panels and other prefabricated objects): a package registers
/// a builder under a name, and code instantiates it by that name.
/// </summary>
public static class SceneTemplates
{
    private static readonly Dictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of a template.</summary>
    public static void Register(string name, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (Builders)
        {
            Builders[name] = build;
        }
    }

    public static bool Contains(string name)
    {
        lock (Builders)
        {
            return Builders.ContainsKey(name);
        }
    }

    /// <summary>Builds a new object from the template, as a child of <paramref name="parent"/> when given.</summary>
    public static SceneObject Instantiate(string name, SceneObject? parent = null)
    {
        Func<SceneObject>? build;
        lock (Builders)
        {
            Builders.TryGetValue(name, out build);
        }

        if (build == null)
        {
            throw new KeyNotFoundException($"No template named \"{name}\".");
        }

        var created = build();
        created.SetParent(parent);
        return created;
    }
}
