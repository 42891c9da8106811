namespace NativePopup;

/// <summary>The button that closed a native dialog; the platform reports the same numbers.</summary>
public enum ComfirmResult
{
    Positive = 0,
    Negative = 1,
    Neutral = 2,
    Cancel = 3,
}
