using Engine.Imaging;

namespace Engine.Rendering;

/// <summary>
/// A shader with values for its named properties: textures and colours. A material has a property
/// when its shader reads it or a value was set for it.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool HasProperty(string name) =>
        _shader.Properties.Contains(name) || _textures.ContainsKey(name) || _colors.ContainsKey(name);

    /// <summary>The texture of a property, or null when none is set.</summary>
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        _textures[name] = texture;
    }

    /// <summary>The colour of a property; white when none is set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var color) ? color : Color.White;

    public void SetColor(string name, Color color)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = color;
    }
}
