namespace LipSync;

/// <summary>One mouth shape a blend-shape component drives: its phoneme, the face mesh's blend-shape index, its cap and its current weight.</summary>
public sealed class BlendShape
{
    public string phoneme = string.Empty;
    public int index = -1;
    public float maxWeight = 1f;
    public float weight;
}
