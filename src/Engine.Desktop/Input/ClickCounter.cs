using System.Numerics;

namespace Engine.Desktop.Input;

/// <summary>
/// Counts the presses of a multiple click: a press of the same button soon after the one before
/// and near it continues the count (2 for a double click), any other starts again at 1.
/// </summary>
internal sealed class ClickCounter
{
    /// <summary>The longest pause, in milliseconds, between the presses of one multiple click.</summary>
    public const long Interval = 500;

    /// <summary>How far, in window pixels, the pointer may move between them.</summary>
    public const float Slop = 4;

    private int _button = -1;
    private long _time;
    private Vector2 _at;
    private int _count;

    /// <summary>The count of a press of <paramref name="button"/> at <paramref name="at"/> at <paramref name="time"/> (milliseconds).</summary>
    public int Press(int button, Vector2 at, long time)
    {
        var continues = button == _button && time - _time is >= 0 and <= Interval && Vector2.Distance(at, _at) <= Slop;
        _count = continues ? _count + 1 : 1;
        (_button, _time, _at) = (button, time, at);
        return _count;
    }
}
