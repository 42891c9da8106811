using Engine.Scene;
using Engine.Time;
using Engine.UI;

namespace App.Utils;

/// <summary>The loading panel's bar: it creeps toward the target at one full length per second and never moves back.</summary>
public sealed class LoadingPanel : Component
{
    public UiSlider slider = null!;

    /// <summary>The line under the spinner.</summary>
    public UiText message = null!;

    /// <summary>The target value in percent.</summary>
    public Func<float>? Progress;

    protected override void Update()
    {
        if (Progress == null)
        {
            return;
        }

        var target = Progress() / 100f;
        if (slider.Value < target)
        {
            slider.Value += EngineTime.DeltaTime;
        }
    }
}
