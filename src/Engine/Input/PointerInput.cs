using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The primary pointer (the mouse on the desktop, the finger on the phone) in screen pixels. The
/// host reports where it is and whether it is pressed between frames; components read it in their
/// updates. One element at a time may hold it (a drag), and while one does the page under it gets
/// none of its input.
/// </summary>
public static class PointerInput
{
    private static State Current => EngineState.Current.Pointer;

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public static Vector2 Position => Current.Position;

    /// <summary>Whether the pointer is pressed (the primary button held, the finger down).</summary>
    public static bool IsDown => Current.IsDown;

    /// <summary>Whether it was pressed since the frame before this one.</summary>
    public static bool PressedThisFrame => Current.IsDown && !Current.WasDown;

    /// <summary>What holds the pointer now (a drag in progress), or null.</summary>
    public static object? Holder
    {
        get => Current.Holder;
        internal set => Current.Holder = value;
    }

    /// <summary>Reports the pointer for the frame that runs next (the host calls it on the main thread, between frames).</summary>
    public static void Report(Vector2 position, bool isDown)
    {
        var state = Current;
        state.WasDown = state.IsDown;
        state.Position = position;
        state.IsDown = isDown;
        if (!isDown)
        {
            state.Holder = null;
        }
    }

    /// <summary>The pointer of one engine run.</summary>
    internal sealed class State
    {
        public Vector2 Position { get; set; } = new(-1, -1);

        public bool IsDown { get; set; }

        public bool WasDown { get; set; }

        public object? Holder { get; set; }
    }
}
