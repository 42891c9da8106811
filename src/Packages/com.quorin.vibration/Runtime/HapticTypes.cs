namespace NativeVibration;

/// <summary>The haptic effects the page can ask for.</summary>
public enum HapticTypes
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    LongHaptic = 7,
}
