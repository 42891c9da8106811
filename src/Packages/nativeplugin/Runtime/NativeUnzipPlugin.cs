using System.Collections.Concurrent;

namespace NativePlugin;

/// <summary>The native library's unzipper; its callbacks are handed to the main thread.</summary>
public sealed class NativeUnzipPlugin : IUnZip
{
    private static readonly ConcurrentDictionary<int, (Action<int>? Progress, Action? Success, Action<int>? Error)> Pool = new();
    private static readonly IUnZip.UnzipProgress ProgressCallback = Progress;
    private static readonly IUnZip.UnzipSuccess SuccessCallback = Success;
    private static readonly IUnZip.UnzipError ErrorCallback = Error;
    private static int _taskid;

    public NativeUnzipPlugin()
    {
        NativeLogHelper.Register();
    }

    /// <summary>The tasks whose callbacks have not ended yet, by id.</summary>
    public static IReadOnlyDictionary<int, (Action<int>? Progress, Action? Success, Action<int>? Error)> UnzipTaskPool => Pool;

    public void Unzip(string filePath, string targetPath, Action<int>? progress, Action? success, Action<int>? error)
    {
        var id = Interlocked.Increment(ref _taskid);
        Pool[id] = (progress, success, error);
        NativeLibraryEntries.un_zip(id, filePath, targetPath, ProgressCallback, SuccessCallback, ErrorCallback);
    }

    /// <summary>Called by the library on its own thread.</summary>
    public static void Progress(int taskid, int progress) => Loom.Post(() =>
    {
        if (Pool.TryGetValue(taskid, out var task))
        {
            task.Progress?.Invoke(progress);
        }
    });

    /// <summary>Called by the library on its own thread.</summary>
    public static void Success(int taskid) => Loom.Post(() =>
    {
        if (Pool.TryRemove(taskid, out var task))
        {
            task.Success?.Invoke();
        }
    });

    /// <summary>Called by the library on its own thread.</summary>
    public static void Error(int taskid, int error) => Loom.Post(() =>
    {
        if (Pool.TryRemove(taskid, out var task))
        {
            task.Error?.Invoke(error);
        }
    });
}
