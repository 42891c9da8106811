using Engine.Time;

namespace Engine.Input;

/// <summary>
/// The phone's back key. The host reports a release between frames (the desktop window maps
/// Escape to it); the release counts for the frame that runs next.
/// </summary>
public static class BackKey
{
    private static int _releasedFrame = -1;

    /// <summary>Raised on the main thread when the host reports a release.</summary>
    public static event Action? Released;

    /// <summary>Whether the back key was released for the current frame.</summary>
    public static bool ReleasedThisFrame => _releasedFrame == EngineTime.FrameCount;

    /// <summary>Reports a release of the back key (the host calls it on the main thread, between frames).</summary>
    public static void Release()
    {
        _releasedFrame = EngineTime.FrameCount + 1;
        Released?.Invoke();
    }

    internal static void Reset()
    {
        _releasedFrame = -1;
        Released = null;
    }
}
