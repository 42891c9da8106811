namespace Engine.Input;

/// <summary>The modifier keys held with a key or a click (the bits a browser's input protocol takes).</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Alt = 1,
    Control = 2,
    Meta = 4,
    Shift = 8,
}
