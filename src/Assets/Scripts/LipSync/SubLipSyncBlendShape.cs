using LipSync;

namespace Assets.Scripts.LipSync;

/// <summary>
/// Sends the mouth weights to the page as <c>NativeMouthType</c>: each weight scaled by its cap and
/// the volume and clamped to 0..1, the full list in shape order, and only when some weight moved by
/// more than 0.01 since it was last sent (a weight that moved less is sent with its previous value).
/// </summary>
public class SubLipSyncBlendShape : LipSyncBlendShape
{
    /// <summary>The change a weight needs before it is sent again.</summary>
    public const float SendStep = 0.01f;

    public List<BlendShapeData> blendShapeDatas = new();
    public Dictionary<string, float>? cacheBlendShapeDatas;

    /// <summary>The shape list both producers give: A, I, U, E, O (mesh indexes 6 to 10) and N (none), each capped at 1.</summary>
    public void AddDefaultShapes()
    {
        AddBlendShape("A", 6);
        AddBlendShape("I", 7);
        AddBlendShape("U", 8);
        AddBlendShape("E", 9);
        AddBlendShape("O", 10);
        AddBlendShape("N", -1);
    }

    protected override void OnApplyBlendShapes()
    {
        base.OnApplyBlendShapes();
        foreach (var shape in blendShapes)
        {
            var weight = shape.weight * shape.maxWeight * volume;
            shape.weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
        }

        if (blendShapes.Count == blendShapeDatas.Count)
        {
            if (blendShapes.Count == 0 || cacheBlendShapeDatas == null)
            {
                return;
            }

            var changed = false;
            foreach (var shape in blendShapes)
            {
                if (cacheBlendShapeDatas.TryGetValue(shape.phoneme, out var sent) && Math.Abs(shape.weight - sent) > SendStep)
                {
                    cacheBlendShapeDatas[shape.phoneme] = shape.weight;
                    changed = true;
                }
            }

            if (!changed)
            {
                return;
            }
        }
        else
        {
            blendShapeDatas.Clear();
            cacheBlendShapeDatas = new Dictionary<string, float>();
            foreach (var shape in blendShapes)
            {
                blendShapeDatas.Add(new BlendShapeData { phoneme = shape.phoneme, weight = shape.weight });
                cacheBlendShapeDatas[shape.phoneme] = shape.weight;
            }
        }

        foreach (var data in blendShapeDatas)
        {
            data.weight = cacheBlendShapeDatas[data.phoneme];
        }

        GlobalWebView.GlobalLipSync(JavaScriptText.JsonLiteral(BridgeJson.Write(blendShapeDatas)));
    }
}
