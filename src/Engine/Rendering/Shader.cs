namespace Engine.Rendering;

/// <summary>How a material is drawn: known by name, with the properties (textures, colours) it reads.</summary>
public sealed class Shader
{
    public Shader(string name, params string[] properties)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Properties = new HashSet<string>(properties ?? [], StringComparer.Ordinal);
    }

    public string Name { get; }

    public IReadOnlySet<string> Properties { get; }

    public override string ToString() => Name;
}
