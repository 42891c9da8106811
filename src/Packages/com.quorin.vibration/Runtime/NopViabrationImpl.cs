namespace NativeVibration;

/// <summary>A vibrator that does nothing and has nothing: for a platform without one. Nothing registers it.</summary>
public sealed class NopViabrationImpl : IVibration
{
    public void Vibrate(long[] pattern, int[] amplitudes)
    {
    }

    public void Vibrate(long milliseconds, int amplitude)
    {
    }

    public void Cancel()
    {
    }

    public bool HasVibrator() => false;

    public bool HasAmplitudeControl() => false;

    public bool HasHaptic() => false;

    public void Haptic(HapticTypes type)
    {
    }

    public void LongHaptic(int milliseconds)
    {
    }

    public void LongHapticWithDuration(int duration)
    {
    }
}
