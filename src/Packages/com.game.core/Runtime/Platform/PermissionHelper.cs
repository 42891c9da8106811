using Engine.Device;
using Engine.Logging;
using Engine.Permissions;

/// <summary>
/// The microphone and camera runtime permissions. A request shows the system dialog only when the
/// permission is missing, then yields the permission's state checked again. A refusal is no error;
/// a dialog that never answers leaves the request pending. Main thread only.
/// </summary>
public static class PermissionHelper
{
    /// <summary>The microphone grant as last checked by <see cref="RequestMicrophontPermission"/>.</summary>
    public static bool microphonePermission { get; private set; }

    /// <summary>The camera grant as last checked by <see cref="RequestCameraPermission"/>.</summary>
    public static bool cameraPermission { get; private set; }

    public static async Task<bool> RequestMicrophontPermission()
    {
        microphonePermission = await RequestAndCheck(RuntimePermissions.Microphone, "Android尝试申请麦克风权限.");
        return microphonePermission;
    }

    public static async Task<bool> RequestCameraPermission()
    {
        cameraPermission = await RequestAndCheck(RuntimePermissions.Camera, "Android尝试申请摄像头权限.");
        return cameraPermission;
    }

    /// <summary>True at once for a granted permission; otherwise the dialog's answer (false for either refusal).</summary>
    public static Task<bool> RequestAndroidUserPermission(string permission)
    {
        if (RuntimePermissions.HasPermission(permission))
        {
            return Task.FromResult(true);
        }

        var answer = new TaskCompletionSource<bool>();
        RuntimePermissions.Request(permission, new PermissionCallbacks
        {
            Granted = _ => answer.TrySetResult(true),
            Denied = _ => answer.TrySetResult(false),
            DeniedPermanently = _ => answer.TrySetResult(false),
        });
        return answer.Task;
    }

    /// <summary>Whether the app may record audio (the microphone authorisation on iOS); other platforms have no such check.</summary>
    public static bool HasMicrophonePermission() => AppInfo.Platform switch
    {
        RuntimePlatform.IPhonePlayer or RuntimePlatform.Android => RuntimePermissions.HasPermission(RuntimePermissions.Microphone),
        _ => throw new NotImplementedException("平台未实现!"),
    };

    private static async Task<bool> RequestAndCheck(string permission, string note)
    {
        if (!RuntimePermissions.HasPermission(permission))
        {
            EngineLog.Log(note);
            await RequestAndroidUserPermission(permission);
        }

        return RuntimePermissions.HasPermission(permission);
    }
}
