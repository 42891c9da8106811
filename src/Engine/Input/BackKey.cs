using Engine.Time;

namespace Engine.Input;

/// <summary>
/// The phone's back key. The host reports a release between frames (the desktop window maps
/// Escape to it); the release counts for the frame that runs next.
/// </summary>
public static class BackKey
{
    private static State Current => EngineState.Current.BackKey;

    /// <summary>Raised on the main thread when the host reports a release.</summary>
    public static event Action? Released
    {
        add => Current.Released += value;
        remove => Current.Released -= value;
    }

    /// <summary>Whether the back key was released for the current frame.</summary>
    public static bool ReleasedThisFrame => Current.ReleasedFrame == EngineTime.FrameCount;

    /// <summary>Reports a release of the back key (the host calls it on the main thread, between frames).</summary>
    public static void Release()
    {
        var state = Current;
        state.ReleasedFrame = EngineTime.FrameCount + 1;
        state.Released?.Invoke();
    }

    /// <summary>The back key of one engine run.</summary>
    internal sealed class State
    {
        public int ReleasedFrame { get; set; } = -1;

        public Action? Released { get; set; }
    }
}
