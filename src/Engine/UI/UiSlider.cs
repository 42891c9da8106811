namespace Engine.UI;

/// <summary>A horizontal bar whose fill shows a value between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class UiSlider : UiElement
{
    private float _value;

    public event Action<float>? ValueChanged;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    /// <summary>The value, kept within the slider's bounds.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var clamped = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MaxValue);
            if (clamped != _value)
            {
                _value = clamped;
                ValueChanged?.Invoke(clamped);
            }
        }
    }

    /// <summary>Where the value lies between the bounds, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public UiColor BackColor { get; set; } = new(220, 220, 220);

    public UiColor FillColor { get; set; } = new(60, 140, 240);
}
