using Engine.Logging;

namespace NativeVibration;

/// <summary>
/// The vibrator over the maker's Android manager: impacts are one-shots, the notification effects
/// timed patterns with an amplitude per segment, played once.
/// </summary>
public sealed class PlatformAndroidVibrationImpl : IVibration
{
    public static readonly long LightDuration = 20;
    public static readonly long MediumDuration = 40;
    public static readonly long HeavyDuration = 80;
    public static readonly int LightAmplitude = 40;
    public static readonly int MediumAmplitude = 120;
    public static readonly int HeavyAmplitude = 255;

    // Reserved: the platform's SDK version and a handle on the vibrator, read by nothing here.
    internal static readonly int _sdkVersion = -1;
    internal static readonly object? vibrator = null;

    // The pattern plays once: the manager counts plays, and 1 is a single one.
    private const int PlayOnce = 1;

    /// <summary>
    /// Lengths and amplitudes pair up by index, so both arrays must keep the same length. Success
    /// is 20 ms at 40, a 20 ms gap at 0, then 80 ms at 255: 120 ms in all. Static fields initialise
    /// in textual order, so these arrays must stay below the durations and amplitudes they use,
    /// which would otherwise still read as 0.
    /// </summary>
    private static readonly long[] _successPattern = [0, LightDuration, LightDuration, HeavyDuration];
    private static readonly int[] _successPatternAmplitude = [0, LightAmplitude, 0, HeavyAmplitude];
    /// <summary>
    /// Strong then medium: 80 ms at 255, a 20 ms gap, 40 ms at 120, 140 ms in all.
    /// </summary>
    private static readonly long[] _warningPattern = [0, HeavyDuration, LightDuration, MediumDuration];
    private static readonly int[] _warningPatternAmplitude = [0, HeavyAmplitude, 0, MediumAmplitude];
    /// <summary>
    /// Four pulses with 20 ms gaps: 40 ms and 40 ms at 120, 80 ms at 255, 20 ms at 40, 240 ms in
    /// all.
    /// </summary>
    private static readonly long[] _failurePattern = [0, MediumDuration, LightDuration, MediumDuration, LightDuration, HeavyDuration, LightDuration, LightDuration];
    private static readonly int[] _failurePatternAmplitude = [0, MediumAmplitude, 0, MediumAmplitude, 0, HeavyAmplitude, 0, LightAmplitude];

    public PlatformAndroidVibrationImpl()
    {
        NativeVibrationAndroid.Initialize();
    }

    public void Vibrate(long[] pattern, int[] amplitudes) => NativeVibrationAndroid.Vibrate(pattern, amplitudes, PlayOnce);

    public void Vibrate(long milliseconds, int amplitude) => NativeVibrationAndroid.Vibrate(milliseconds, amplitude);

    public void Cancel() => NativeVibrationAndroid.Cancel();

    public bool HasVibrator() => NativeVibrationAndroid.HasVibrator();

    public bool HasAmplitudeControl() => NativeVibrationAndroid.HasAmplitudeControl();

    /// <summary>
    /// Answered without asking the device, so it does not depend on HasVibrator().
    /// </summary>
    public bool HasHaptic() => true;

    public void Haptic(HapticTypes type)
    {
        // A type without a case, such as HapticTypes.LongHaptic, plays nothing here; a long
        // vibration needs the length that LongHaptic(int) takes.
        switch (type)
        {
            case HapticTypes.Selection:
            case HapticTypes.LightImpact:
                Vibrate(LightDuration, LightAmplitude);
                break;
            case HapticTypes.MediumImpact:
                Vibrate(MediumDuration, MediumAmplitude);
                break;
            case HapticTypes.HeavyImpact:
                Vibrate(HeavyDuration, HeavyAmplitude);
                break;
            case HapticTypes.Success:
                Vibrate(_successPattern, _successPatternAmplitude);
                break;
            case HapticTypes.Warning:
                Vibrate(_warningPattern, _warningPatternAmplitude);
                break;
            case HapticTypes.Failure:
                Vibrate(_failurePattern, _failurePatternAmplitude);
                break;
        }
    }

    /// <summary>A vibration of that length; none for a length at or below 0, which the vibrator would refuse.</summary>
    public void LongHaptic(int milliseconds)
    {
        if (milliseconds <= 0)
        {
            EngineLog.Warning($"Vibration LongHaptic duration {milliseconds} ms ignored: it must be above 0.");
            return;
        }

        // The int widens to long and selects the one-shot overload, so 500 plays 500 ms at
        // amplitude 120.
        Vibrate(milliseconds, MediumAmplitude);
    }
}
