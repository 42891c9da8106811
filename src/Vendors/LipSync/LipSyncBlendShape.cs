using Engine.Scene;
using Engine.Time;

namespace LipSync;

/// <summary>
/// Turns the reports of an analyser (handed to <see cref="OnLipSyncUpdate"/>) into a smoothed weight per shape of
/// <see cref="blendShapes"/> and a smoothed <see cref="volume"/>: the raw volume on a log10 scale
/// from -2.5 (0) to -1.5 (1), clamped. Weights and volume move towards each report with the
/// time constant <see cref="smoothness"/>. With <see cref="usePhonemeBlend"/> every shape takes
/// the analyser's score for it; without, the detected shape takes 1 and the others 0. After each
/// report <see cref="OnApplyBlendShapes"/> runs.
/// </summary>
public class LipSyncBlendShape : Component
{
    public readonly List<BlendShape> blendShapes = new();
    public float volume;
    public float smoothness = 0.05f;
    public bool usePhonemeBlend;

    private double _lastApplied = double.NaN;

    /// <summary>The loudness the volume maps to 0 and to 1, as log10 of the raw volume.</summary>
    public const float MinVolumeLog = -2.5f;

    public const float MaxVolumeLog = -1.5f;

    /// <summary>Adds a shape to drive.</summary>
    public void AddBlendShape(string phoneme, int index, float maxWeight = 1f) =>
        blendShapes.Add(new BlendShape { phoneme = phoneme, index = index, maxWeight = maxWeight });

    /// <summary>The volume a raw level maps to, before smoothing.</summary>
    public static float VolumeOf(float rawVolume) =>
        rawVolume > 0 ? Math.Clamp((MathF.Log10(rawVolume) - MinVolumeLog) / (MaxVolumeLog - MinVolumeLog), 0f, 1f) : 0f;

    /// <summary>Called after the weights moved towards a report; a face mesh would take them here (none is attached).</summary>
    protected virtual void OnApplyBlendShapes()
    {
    }

    /// <summary>
    /// Moves the weights towards an analyser's report, as far as the smoothness lets them in the
    /// time since the last one, and applies them; the owner subscribes it to the analyser it listens to.
    /// </summary>
    public void OnLipSyncUpdate(LipSyncInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var now = EngineTime.Clock.RealSeconds;
        var elapsed = double.IsNaN(_lastApplied) ? info.UpdateInterval : now - _lastApplied;
        _lastApplied = now;
        var step = smoothness <= 0 ? 1f : (float)(1 - Math.Exp(-elapsed / smoothness));
        foreach (var shape in blendShapes)
        {
            var index = IndexOf(shape.phoneme);
            var target = index < 0 ? 0f
                : usePhonemeBlend ? info.Scores[index]
                : shape.phoneme == info.Phoneme ? 1f : 0f;
            shape.weight += (target - shape.weight) * step;
        }

        volume += (VolumeOf(info.RawVolume) - volume) * step;
        OnApplyBlendShapes();
    }

    private static int IndexOf(string phoneme)
    {
        for (var i = 0; i < LipSyncProfile.Shapes.Count; i++)
        {
            if (LipSyncProfile.Shapes[i] == phoneme)
            {
                return i;
            }
        }

        return -1;
    }
}
