/*
 * Forwards each call to one InternalTick, the first member of the timer manager. A new timer waits
 * in that engine's queue until PlayerMainLoop.Update runs the next pass, so its action never runs
 * inside the call that sets it. The engine is looked up on every call because a reset drops the
 * manager, and a stored reference would then point to an engine that no longer gets passes.
 */
namespace VornLib;

/// <summary>The shared timer engine, for callers that want no engine of their own. Safe on any thread.</summary>
public static class Tick
{
    /// <summary>The shared engine, made with its manager on first use.</summary>
    public static InternalTick Instance() => PlayerMainLoop.InternalTickManager.Instance().Shared;

    /// <summary>
    /// With an interval of 0 the timer runs in the first pass that lists it, whatever the clock
    /// says.
    /// </summary>
    public static int SetTimeout(Action action, float __interval = 0, bool ignoreTimeScale = true) =>
        Instance().SetTimeout(action, __interval, ignoreTimeScale);

    /// <summary>
    /// The next target counts from the actual run, not from the missed target: with interval 0.5, a
    /// timer due at 10.5 but run at 10.52 is next due at 11.02.
    /// </summary>
    public static int SetInterval(Action action, float __interval = 0, bool ignoreTimeScale = true) =>
        Instance().SetInterval(action, __interval, ignoreTimeScale);

    public static int SetTimeout<T>(Action<T> action, T arg1, float __interval = 0, bool ignoreTimeScale = true) =>
        Instance().SetTimeout(action, arg1, __interval, ignoreTimeScale);

    public static int SetInterval<T>(Action<T> action, T arg1, float __interval = 0, bool ignoreTimeScale = true) =>
        Instance().SetInterval(action, arg1, __interval, ignoreTimeScale);

    public static int SetTimeout<T, U>(Action<T, U> action, T arg1, U arg2, float __interval = 0, bool ignoreTimeScale = true) =>
        Instance().SetTimeout(action, arg1, arg2, __interval, ignoreTimeScale);

    public static int SetInterval<T, U>(Action<T, U> action, T arg1, U arg2, float __interval = 0, bool ignoreTimeScale = true) =>
        Instance().SetInterval(action, arg1, arg2, __interval, ignoreTimeScale);

    public static int SetTimeout<T, U, V>(Action<T, U, V> action, T arg1, U arg2, V arg3, float __interval = 0, bool ignoreTimeScale = true) =>
        Instance().SetTimeout(action, arg1, arg2, arg3, __interval, ignoreTimeScale);

    public static int SetInterval<T, U, V>(Action<T, U, V> action, T arg1, U arg2, V arg3, float __interval = 0, bool ignoreTimeScale = true) =>
        Instance().SetInterval(action, arg1, arg2, arg3, __interval, ignoreTimeScale);

    public static int SetTimeout<T, U, V, A>(Action<T, U, V, A> action, T arg1, U arg2, V arg3, A arg4, float __interval = 0, bool ignoreTimeScale = true) =>
        Instance().SetTimeout(action, arg1, arg2, arg3, arg4, __interval, ignoreTimeScale);

    public static int SetInterval<T, U, V, A>(Action<T, U, V, A> action, T arg1, U arg2, V arg3, A arg4, float __interval = 0, bool ignoreTimeScale = true) =>
        Instance().SetInterval(action, arg1, arg2, arg3, arg4, __interval, ignoreTimeScale);

    /// <summary>
    /// False does not mean the timer will still run: one set and cleared before the next pass is
    /// not listed yet, so its id is remembered and it is dropped when taken in.
    /// </summary>
    public static bool ClearTimeout(int tid) => Instance().ClearTimeout(tid);

    public static bool ClearInterval(int tid) => Instance().ClearInterval(tid);

    /// <summary>
    /// Holds up the timers of everyone who uses this facade; engines made through CreateInternal go
    /// on.
    /// </summary>
    public static void Pause() => Instance().Pause();

    /// <summary>
    /// A listed timer due at 12, paused at real time 10 and resumed at 15, becomes due at 17.
    /// </summary>
    public static void Resume() => Instance().Resume();
}
