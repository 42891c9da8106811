namespace VornLib;

/// <summary>The shared action list, for callers that want no list of their own.</summary>
public static class PlayerLoop
{
    /// <summary>The shared list, made with its manager on first use.</summary>
    public static InternalPlayerLoop Instance() => PlayerMainLoop.InternalPlayerLoopManager.Instance().Shared;

    public static int SetUpdate(Action action) => Instance().SetUpdate(action);

    public static bool ClearUpdate(int id) => Instance().ClearUpdate(id);

    public static int SetLateUpdate(Action action) => Instance().SetLateUpdate(action);

    public static bool ClearLateUpdate(int id) => Instance().ClearLateUpdate(id);

    public static int SetFixedUpdate(Action action) => Instance().SetFixedUpdate(action);

    public static bool ClearFixedUpdate(int id) => Instance().ClearFixedUpdate(id);

    public static void Pause(UpdateType updateType = UpdateType.All) => Instance().Pause(updateType);

    public static void Resume(UpdateType updateType = UpdateType.All) => Instance().Resume(updateType);
}
