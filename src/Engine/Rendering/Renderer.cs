using Engine.Scene;

namespace Engine.Rendering;

/// <summary>Draws its object with its materials while enabled.</summary>
public class Renderer : Component
{
    /// <summary>The materials, in drawing order.</summary>
    public List<Material> Materials { get; } = new();
}
