/*
 * Routes three kinds of per-frame actions to three separate ActionList objects, which hold the
 * entries and do the work. The manager in PlayerMainLoop drives the three Logic methods, one per
 * kind of pass. An id must go back to the Clear method of the kind that issued it; another list
 * does not find it and answers false.
 */
namespace VornLib;

/// <summary>
/// A set of per-frame action lists (update, late update, fixed update), each with its own run flag.
/// Create one through <see cref="MemberManager{TMember}.CreateInternal"/>; the
/// manager runs it every frame. Main thread only.
/// </summary>
public sealed class InternalPlayerLoop : IDisposable
{
    private readonly ActionList updateList = new();
    private readonly ActionList lateUpdateList = new();
    private readonly ActionList fixedUpdate = new();

    internal InternalPlayerLoop()
    {
    }

    public bool runUpdate => updateList.Running;

    public bool runLateUpdate => lateUpdateList.Running;

    public bool runFixedUpdate => fixedUpdate.Running;

    /// <summary>
    /// Setting an equal action again returns the id it already has, so two such callers share one
    /// entry and a single clear ends it for both.
    /// </summary>
    public int SetUpdate(Action action) => updateList.Set(action);

    public bool ClearUpdate(int id) => updateList.Clear(id);

    public int SetLateUpdate(Action action) => lateUpdateList.Set(action);

    public bool ClearLateUpdate(int id) => lateUpdateList.Clear(id);

    public int SetFixedUpdate(Action action) => fixedUpdate.Set(action);

    public bool ClearFixedUpdate(int id) => fixedUpdate.Clear(id);

    /// <summary>
    /// A paused list keeps its entries and still accepts sets and clears; entries cleared meanwhile
    /// are removed by the first pass after the resume.
    /// </summary>
    public void Pause(UpdateType uptype) => SetRunning(uptype, false);

    public void Resume(UpdateType uptype) => SetRunning(uptype, true);

    public void UpdataLogic() => updateList.Run();

    public void LateUpdateLogic() => lateUpdateList.Run();

    public void FixedUpdateLogic() => fixedUpdate.Run();

    public void Dispose()
    {
        updateList.Dispose();
        lateUpdateList.Dispose();
        fixedUpdate.Dispose();
    }

    private void SetRunning(UpdateType uptype, bool running)
    {
        switch (uptype)
        {
            case UpdateType.Update:
                updateList.Running = running;
                break;
            case UpdateType.LateUpdate:
                lateUpdateList.Running = running;
                break;
            case UpdateType.FixedUpdate:
                fixedUpdate.Running = running;
                break;
            // All lands here, and so does a value outside the enum: the three flags change
            // together.
            default:
                updateList.Running = running;
                lateUpdateList.Running = running;
                fixedUpdate.Running = running;
                break;
        }
    }
}
