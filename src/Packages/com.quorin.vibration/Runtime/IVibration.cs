namespace NativeVibration;

/// <summary>The device's vibrator: patterns, one-shots and the haptic effects.</summary>
public interface IVibration
{
    /// <summary>Plays segments of these lengths (milliseconds) at these amplitudes.</summary>
    void Vibrate(long[] pattern, int[] amplitudes);

    void Vibrate(long milliseconds, int amplitude);

    void Cancel();

    bool HasVibrator();

    bool HasAmplitudeControl();

    bool HasHaptic();

    void Haptic(HapticTypes type);

    void LongHaptic(int milliseconds);
}
