using Engine.Logging;
using Engine.Time;

namespace VornLib;

/// <summary>
/// A table of shared objects by key, one per <typeparamref name="T"/>, counted by their users. An
/// object whose count is 0 is destroyed by the sweep (every 20 frames) once <see cref="destroyDelay"/>
/// game seconds have passed since it was added or its count last fell to 0. Main thread only.
/// </summary>
public static class ObjectShare<T>
    where T : class, IShare
{
    public const float destroyDelay = 30f;
    private const int SweepFrames = 20;

    private static readonly Dictionary<string, T> shareDataDict = new(StringComparer.Ordinal);
    private static int _tempCount;

    /// <summary>The store's sweep: its own per-frame action list and the pass's id in it.</summary>
    public static StoreSweep sweep { get; } = new(Pass);

    /// <summary>Files the object under the key and starts its delay; a taken key is an error and keeps its object.</summary>
    public static void AddShareData(string __key, T __sh)
    {
        ArgumentNullException.ThrowIfNull(__sh);
        sweep.Start();
        if (shareDataDict.ContainsKey(__key))
        {
            throw new InvalidOperationException("error:key为" + __key + "的数据已存在");
        }

        shareDataDict[__key] = __sh;
        __sh.time = EngineTime.Time;
    }

    public static T? GetShareData(string __key) => shareDataDict.GetValueOrDefault(__key);

    public static bool HasShareData(string __key) => shareDataDict.ContainsKey(__key);

    /// <summary>Counts one more user of the key's object and returns it (null when none).</summary>
    public static T? InstallShareData(string __key, object? refInfo = null)
    {
        if (shareDataDict.TryGetValue(__key, out var data))
        {
            data.count++;
        }

        return data;
    }

    /// <summary>Counts one user less; at 0 the object's destroy delay starts.</summary>
    public static void UnInstallShareData(string __key, object? refInfo = null)
    {
        if (!shareDataDict.TryGetValue(__key, out var data))
        {
            return;
        }

        data.count--;
        if (data.count == 0)
        {
            data.time = EngineTime.Time;
        }
        else if (data.count < 0)
        {
            EngineLog.Error(string.Format("UnInstallShareData 卸载出问题....{0}", data.count));
        }
    }

    public static void RemoveShareData(string __key)
    {
        if (shareDataDict.Remove(__key, out var data))
        {
            data.Destroy();
        }
    }

    /// <summary>The sweep, at once: destroys every unused object whose delay has passed.</summary>
    public static void ForceUpdate()
    {
        var now = EngineTime.Time;
        foreach (var key in shareDataDict.Keys.ToArray())
        {
            var data = shareDataDict[key];
            if (data.count == 0 && now - data.time >= destroyDelay)
            {
                shareDataDict.Remove(key);
                data.Destroy();
            }
        }
    }

    private static void Pass()
    {
        if (++_tempCount >= SweepFrames)
        {
            _tempCount = 0;
            ForceUpdate();
        }
    }
}
