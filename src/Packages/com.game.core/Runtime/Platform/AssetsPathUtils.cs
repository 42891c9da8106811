using Engine.Device;
using Engine.Logging;
using Engine.Storage;

/// <summary>Where the web-request manager reads a file of the read-only app assets.</summary>
public static class AssetsPathUtils
{
    public const char PathSeparator = '/';
    public const string FilePrefix = "file://";

    /// <summary>
    /// The address of <paramref name="_filename"/> among the app assets: a file URL on the desktops
    /// and iOS, the bare path inside the package on Android. The name is joined as it is, so callers
    /// pass only names they know (never text from the page).
    /// </summary>
    public static string GetWWWStreamingPath(string? _filename)
    {
        if (string.IsNullOrEmpty(_filename))
        {
            // The message alone, as callers and logs show it (a parameter name would be appended to it).
            throw new ArgumentException("GetWWWStreamingPath这个函数不允许有穿空参数的情况！");
        }

        EngineLog.Log(string.Format("GetWWWStreamingPath: {0}  {1}", _filename, AppInfo.Platform));
        return AppInfo.Platform switch
        {
            RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.WindowsPlayer
                or RuntimePlatform.OSXPlayer or RuntimePlatform.IPhonePlayer or RuntimePlatform.LinuxPlayer =>
                FilePrefix + AppFolders.AssetsPath + PathSeparator + _filename,
            RuntimePlatform.Android => AppFolders.AssetsPath + PathSeparator + _filename,
            _ => throw new NotImplementedException("平台未实现!"),
        };
    }
}
