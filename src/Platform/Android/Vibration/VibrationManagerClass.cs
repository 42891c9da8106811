using Engine.Device;
using Engine.Java;

namespace Platform.Android.Vibration;

/// <summary>
/// The vibrator library on the desktop: one manager, whose vibrations go to the engine's vibrator
/// (recorded, and shown as a shake of the window). The desktop counts as a device with a vibrator
/// and amplitude control.
/// </summary>
public sealed class VibrationManagerClass() : JavaClassImplementation(Name)
{
    public const string Name = "com.quorin.vibratorlibrary.VibrationManager";

    private readonly VibrationManager _instance = new();

    public VibrationManager Instance() => _instance;

    public sealed class VibrationManager() : JavaInstance(Name)
    {
        /// <summary>The activity the manager was initialised with; null before.</summary>
        public JavaInstance? Activity { get; private set; }

        public void Init(JavaInstance activity) => Activity = activity;

        public bool HasVibrator() => true;

        public bool HasAmplitudeControl() => true;

        public void VibrateOneShot(long milliseconds, int amplitude) => Vibrator.Play([milliseconds], [amplitude], 1);

        /// <summary>Plays the pattern; a repeat below 1 plays it once, as does 1.</summary>
        public void VibratePattern(long[] pattern, int[] amplitudes, int repeat) =>
            Vibrator.Play(pattern, amplitudes, Math.Max(repeat, 1));

        public void CancelVibration() => Vibrator.Cancel();
    }
}
