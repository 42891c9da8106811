using Engine.Logging;
using Engine.Time;

namespace VornLib;

/// <summary>
/// A timer engine: one-shot and repeating timers run on the main thread by the timer manager's
/// per-frame pass. Timers may be registered from any thread; they cross over through a locked
/// queue and are listed at the next pass. The list is kept sorted by descending target, equal
/// targets by descending id, so the earliest timer is at its end.
/// </summary>
public sealed class InternalTick : IDisposable
{
    private readonly List<CallBackData> cbdList = new();
    private readonly HashSet<int> removeList = new();
    private readonly ThreadSafeQueue<CallBackData> safeQueue = new();
    private float _realDeltaTime;
    private float pauseRealTime;
    private float pauseTimetime;
    private bool isRunning = true;
    private bool disposed;

    internal InternalTick()
    {
    }

    public int SetTimeout(Action action, float __interval = 0, bool ignoreTimeScale = true) =>
        Register(new CallBackData { fun = action }, __interval, ignoreTimeScale, repeating: false);

    public int SetInterval(Action action, float __interval = 0, bool ignoreTimeScale = true) =>
        Register(new CallBackData { fun = action }, __interval, ignoreTimeScale, repeating: true);

    public int SetTimeout<T>(Action<T> action, T arg1, float __interval = 0, bool ignoreTimeScale = true) =>
        Register(new CallBackData<T> { fun = action, arg1 = arg1 }, __interval, ignoreTimeScale, repeating: false);

    public int SetInterval<T>(Action<T> action, T arg1, float __interval = 0, bool ignoreTimeScale = true) =>
        Register(new CallBackData<T> { fun = action, arg1 = arg1 }, __interval, ignoreTimeScale, repeating: true);

    public int SetTimeout<T, U>(Action<T, U> action, T arg1, U arg2, float __interval = 0, bool ignoreTimeScale = true) =>
        Register(new CallBackData<T, U> { fun = action, arg1 = arg1, arg2 = arg2 }, __interval, ignoreTimeScale, repeating: false);

    public int SetInterval<T, U>(Action<T, U> action, T arg1, U arg2, float __interval = 0, bool ignoreTimeScale = true) =>
        Register(new CallBackData<T, U> { fun = action, arg1 = arg1, arg2 = arg2 }, __interval, ignoreTimeScale, repeating: true);

    public int SetTimeout<T, U, V>(Action<T, U, V> action, T arg1, U arg2, V arg3, float __interval = 0, bool ignoreTimeScale = true) =>
        Register(new CallBackData<T, U, V> { fun = action, arg1 = arg1, arg2 = arg2, arg3 = arg3 }, __interval, ignoreTimeScale, repeating: false);

    public int SetInterval<T, U, V>(Action<T, U, V> action, T arg1, U arg2, V arg3, float __interval = 0, bool ignoreTimeScale = true) =>
        Register(new CallBackData<T, U, V> { fun = action, arg1 = arg1, arg2 = arg2, arg3 = arg3 }, __interval, ignoreTimeScale, repeating: true);

    public int SetTimeout<T, U, V, A>(Action<T, U, V, A> action, T arg1, U arg2, V arg3, A arg4, float __interval = 0, bool ignoreTimeScale = true) =>
        Register(new CallBackData<T, U, V, A> { fun = action, arg1 = arg1, arg2 = arg2, arg3 = arg3, arg4 = arg4 }, __interval, ignoreTimeScale, repeating: false);

    public int SetInterval<T, U, V, A>(Action<T, U, V, A> action, T arg1, U arg2, V arg3, A arg4, float __interval = 0, bool ignoreTimeScale = true) =>
        Register(new CallBackData<T, U, V, A> { fun = action, arg1 = arg1, arg2 = arg2, arg3 = arg3, arg4 = arg4 }, __interval, ignoreTimeScale, repeating: true);

    /// <summary>
    /// Stops a timer. True when it was listed (it never runs again, not even later in the current
    /// pass). False otherwise; a timer still waiting in the queue is then dropped when it is taken in.
    /// </summary>
    public bool ClearTimeout(int tid)
    {
        if (tid < 0)
        {
            return false; // -1 marks cleared timers; no timer has a negative id
        }

        for (var i = cbdList.Count - 1; i >= 0; i--)
        {
            if (cbdList[i].id == tid)
            {
                cbdList[i].id = -1;
                return true;
            }
        }

        if (tid < CallBackData.ID && !removeList.Contains(tid))
        {
            removeList.Add(tid);
        }

        return false;
    }

    public bool ClearInterval(int tid) => ClearTimeout(tid);

    /// <summary>Stops the engine; registering and clearing go on. A second pause changes nothing.</summary>
    public void Pause()
    {
        if (!isRunning)
        {
            return;
        }

        pauseTimetime = EngineTime.Time;
        pauseRealTime = EngineTime.RealtimeSinceStartup;
        isRunning = false;
    }

    /// <summary>Restarts a paused engine: every target moves later by the real length of the pause.</summary>
    public void Resume()
    {
        if (isRunning)
        {
            return;
        }

        _realDeltaTime = EngineTime.RealtimeSinceStartup - pauseRealTime;
        foreach (var timer in cbdList)
        {
            timer.targetTime += _realDeltaTime;
        }

        if (safeQueue.Count > 0)
        {
            TakeIn(resuming: true);
        }
        else
        {
            _realDeltaTime = 0;
        }

        isRunning = true;
    }

    /// <summary>The per-frame pass: lists the new timers, then runs the due ones, earliest first.</summary>
    public void UpdataLogic()
    {
        if (!isRunning || disposed)
        {
            return;
        }

        if (safeQueue.Count > 0)
        {
            TakeIn(resuming: false);
        }

        var rearmed = false;
        try
        {
            for (var i = cbdList.Count - 1; i >= 0 && i < cbdList.Count; i--)
            {
                var timer = cbdList[i];
                if (timer.id == -1)
                {
                    cbdList.RemoveAt(i);
                    continue;
                }

                var now = Now(timer.ignoreTimeScale);
                if (timer.interval != 0 && now < timer.targetTime)
                {
                    break; // every timer before this one is due later
                }

                if (timer.timeout != -1)
                {
                    timer.targetTime = now + timer.interval;
                    rearmed = true;
                }
                else
                {
                    cbdList.RemoveAt(i);
                }

                timer.Execute();
            }
        }
        catch (Exception e)
        {
            // The rest of the due timers wait for the next frame.
            EngineLog.Error(e.ToString());
        }
        finally
        {
            // Sorted even when a timer failed, so a re-armed timer never blocks the due ones behind it.
            if (rearmed)
            {
                Sort();
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        cbdList.Clear();
        removeList.Clear();
        safeQueue.Clear();
        safeQueue.Dispose();
    }

    private static float Now(bool ignoreTimeScale) => ignoreTimeScale ? EngineTime.RealtimeSinceStartup : EngineTime.Time;

    private int Register(CallBackData timer, float interval, bool ignoreTimeScale, bool repeating)
    {
        timer.interval = interval;
        timer.ignoreTimeScale = ignoreTimeScale;
        if (repeating)
        {
            timer.timeout = interval;
        }

        timer.targetTime = Now(ignoreTimeScale) + interval;
        var id = timer.id;
        safeQueue.Enqueue(timer);
        return id;
    }

    /// <summary>Lists every queued timer (main thread only: the engine is its queue's one consumer).</summary>
    private void TakeIn(bool resuming)
    {
        try
        {
            while (safeQueue.Count > 0)
            {
                var timer = safeQueue.Dequeue();
                if (removeList.Remove(timer.id))
                {
                    continue;
                }

                if (resuming)
                {
                    ShiftForPause(timer);
                }
                else
                {
                    _realDeltaTime = 0;
                }

                cbdList.Add(timer);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
        finally
        {
            Sort();
        }
    }

    /// <summary>
    /// A timer registered before the pause moves by the whole pause; one registered during it counts
    /// from the resume.
    /// </summary>
    private void ShiftForPause(CallBackData timer)
    {
        var registered = timer.targetTime - timer.interval;
        var pausedAt = timer.ignoreTimeScale ? pauseRealTime : pauseTimetime;
        timer.targetTime += registered <= pausedAt ? _realDeltaTime : _realDeltaTime - (registered - pausedAt);
    }

    /// <summary>Insertion sort: descending target, equal targets descending id; cheap on a nearly sorted list.</summary>
    private void Sort()
    {
        for (var i = 1; i < cbdList.Count; i++)
        {
            var timer = cbdList[i];
            var j = i - 1;
            while (j >= 0 && ComesAfter(cbdList[j], timer))
            {
                cbdList[j + 1] = cbdList[j];
                j--;
            }

            cbdList[j + 1] = timer;
        }
    }

    /// <summary>Whether <paramref name="earlier"/> belongs after <paramref name="timer"/> in the list.</summary>
    private static bool ComesAfter(CallBackData earlier, CallBackData timer) =>
        earlier.targetTime < timer.targetTime || (earlier.targetTime == timer.targetTime && earlier.id < timer.id);
}
