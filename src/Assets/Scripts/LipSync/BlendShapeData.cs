namespace Assets.Scripts.LipSync;

/// <summary>One shape of the page's mouth list: its name and weight (0 to 1).</summary>
public class BlendShapeData
{
    public string phoneme = string.Empty;
    public float weight;
}
