/*
 * Holds the Java vibrator manager, the activity and the device's two capability flags in static
 * state shared by all callers. Vibrating, cancelling and querying go through Manager(), which runs
 * Initialize() until one run has succeeded. The work is then handed to the Java object by method
 * name, or answered from the flags read during initialisation.
 */
using Engine.Java;
using Engine.Logging;

namespace NativeVibration;

/// <summary>
/// The handle on the maker's vibrator manager. Every call first initialises it when that has not
/// succeeded yet; the vibrator flags are only reported, they never hold a call back.
/// </summary>
public static class NativeVibrationAndroid
{
    private const string VibrationManager = "com.quorin.vibratorlibrary.VibrationManager";

    private static JavaObject? mActivityContext;
    private static JavaObject? mAndroidNativeVibratorJavaObject;
    private static bool mInitialized;
    private static bool mHasVibrator;
    private static bool mHasAmplitudeControl;

    public static void Initialize()
    {
        // Both handles stay in locals until every Java call has succeeded, so a failed run never
        // replaces the static handles with half-made ones.
        JavaObject? activity = null;
        JavaObject? manager = null;
        try
        {
            using (var player = new JavaClass(AndroidPlayerClass.Name))
            {
                activity = player.GetStatic<JavaObject>("currentActivity");
            }

            using (var managerClass = new JavaClass(VibrationManager))
            {
                manager = managerClass.CallStatic<JavaObject>("Instance");
            }

            manager.Call("Init", activity);
            mHasVibrator = manager.Call<bool>("HasVibrator");
            mHasAmplitudeControl = manager.Call<bool>("HasAmplitudeControl");
        }
        catch
        {
            // Either one may still be null, depending on which step threw.
            activity?.Dispose();
            manager?.Dispose();
            throw;
        }

        // A second initialisation replaces the handles of the first.
        mActivityContext?.Dispose();
        mAndroidNativeVibratorJavaObject?.Dispose();
        (mActivityContext, mAndroidNativeVibratorJavaObject) = (activity, manager);
        EngineLog.Log($"Vibration Android Init mHasVibrator: {mHasVibrator}  mHasAmplitudeControl: {mHasAmplitudeControl}");
        // Set last, so a first run that throws leaves it false and the next call through Manager()
        // tries again.
        mInitialized = true;
    }

    public static void Vibrate(long milliseconds, int amplitude) => Manager().Call("VibrateOneShot", milliseconds, amplitude);

    public static void Vibrate(long[] pattern, int[] amplitudes, int repeat) => Manager().Call("VibratePattern", pattern, amplitudes, repeat);

    public static void Cancel() => Manager().Call("CancelVibration");

    public static bool HasVibrator()
    {
        // Called only for its side effect: before a successful initialisation the flag has not
        // been read from the device.
        Manager();
        return mHasVibrator;
    }

    public static bool HasAmplitudeControl()
    {
        Manager();
        return mHasAmplitudeControl;
    }

    private static JavaObject Manager()
    {
        if (!mInitialized)
        {
            Initialize();
        }

        // Not null here: Initialize() either throws or stores a manager it has already called
        // methods on.
        return mAndroidNativeVibratorJavaObject!;
    }
}
