using System.Numerics;
using Engine.Input;

namespace Engine.Desktop.Input;

/// <summary>Something the user did in the window, in the order it happened. Positions are in window pixels.</summary>
internal abstract record InputEvent;

/// <summary>A key pressed (or repeated by holding it) or released.</summary>
internal sealed record KeyInput(KeyStroke Stroke, bool Down) : InputEvent;

/// <summary>Text that came without a key of its own.</summary>
internal sealed record TextInput(string Text) : InputEvent;

/// <summary>
/// A mouse button pressed or released: 0 the primary one, 1 the middle, 2 the secondary, 3 and 4
/// back and forward; <paramref name="Time"/> in milliseconds, for telling double clicks.
/// </summary>
internal sealed record ButtonInput(Vector2 Position, int Button, bool Down, KeyModifiers Modifiers, long Time) : InputEvent;

/// <summary>One notch of the wheel: -1, 0 or 1 on each axis (positive: down, right).</summary>
internal sealed record WheelInput(Vector2 Position, int X, int Y, KeyModifiers Modifiers) : InputEvent;
