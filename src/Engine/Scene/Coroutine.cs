using System.Collections;
using Engine.Logging;
using Engine.Time;

namespace Engine.Scene;

/// <summary>
/// A routine that runs a step per frame. It may yield null (next frame), a <see cref="WaitInstruction"/>,
/// another routine (run to its end first) or another <see cref="Coroutine"/> (waited for).
/// A routine that throws is logged and ends.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly string _owner;
    private object? _waitingOn;
    private int _steppedFrame = -1;

    internal Coroutine(IEnumerator routine, string owner)
    {
        _stack.Push(routine);
        _owner = owner;
    }

    public bool IsDone { get; private set; }

    internal void Stop() => IsDone = true;

    internal void Advance()
    {
        // One step per frame at most: a routine started during an update resumes next frame.
        if (IsDone || _steppedFrame == EngineTime.FrameCount || IsWaiting())
        {
            return;
        }

        _steppedFrame = EngineTime.FrameCount;
        _waitingOn = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Error($"Coroutine of {_owner} failed.");
                EngineLog.Exception(e);
                IsDone = true;
                return;
            }

            if (IsDone)
            {
                return; // stopped from inside its own step
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitInstruction wait:
                    wait.Begin();
                    _waitingOn = wait;
                    return;
                default:
                    _waitingOn = top.Current;
                    return;
            }
        }

        IsDone = true;
    }

    private bool IsWaiting() => _waitingOn switch
    {
        WaitInstruction wait => wait.KeepWaiting,
        Coroutine other => !other.IsDone,
        _ => false,
    };
}
