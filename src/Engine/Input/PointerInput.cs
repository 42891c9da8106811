using System.Numerics;
using Engine.Time;

namespace Engine.Input;

/// <summary>
/// The primary pointer (the mouse on the desktop, the finger on the phone) in screen pixels. The
/// host reports where it is and each press and release between frames, in the order they happened;
/// components read it in their updates. One element at a time may hold it (a drag), and while one
/// does the page under it gets none of its input.
/// </summary>
public static class PointerInput
{
    private static State Current => EngineState.Current.Pointer;

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public static Vector2 Position => Current.Position;

    /// <summary>Whether the pointer is pressed (the primary button held, the finger down).</summary>
    public static bool IsDown => Current.IsDown;

    /// <summary>Whether a press was reported for this frame (it may have been released again within it).</summary>
    public static bool PressedThisFrame => Current.PressedFrame == EngineTime.FrameCount;

    /// <summary>Where the latest press happened, in screen pixels.</summary>
    public static Vector2 PressPosition => Current.PressPosition;

    /// <summary>What holds the pointer now (a drag in progress), or null.</summary>
    public static object? Holder
    {
        get => Current.Holder;
        internal set => Current.Holder = value;
    }

    /// <summary>Reports where the pointer is now (the host calls it on the main thread, between frames).</summary>
    public static void Move(Vector2 position) => Current.Position = position;

    /// <summary>Reports a press at <paramref name="position"/>; it counts for the frame that runs next.</summary>
    public static void Press(Vector2 position)
    {
        var state = Current;
        state.Position = position;
        state.PressPosition = position;
        state.IsDown = true;
        state.PressedFrame = EngineTime.FrameCount + 1;
    }

    /// <summary>Reports the release at <paramref name="position"/>: whatever held the pointer lets go.</summary>
    public static void Release(Vector2 position)
    {
        var state = Current;
        state.Position = position;
        state.IsDown = false;
        state.Holder = null;
    }

    /// <summary>The pointer of one engine run.</summary>
    internal sealed class State
    {
        public Vector2 Position { get; set; } = new(-1, -1);

        public Vector2 PressPosition { get; set; } = new(-1, -1);

        public bool IsDown { get; set; }

        public int PressedFrame { get; set; } = -1;

        public object? Holder { get; set; }
    }
}
