using Engine.Threading;

namespace Engine.Permissions;

/// <summary>
/// Android runtime permissions: check and request. On the desktop every permission is granted
/// unless the engine's settings list it among their permission answers: a listed one starts
/// refused and each request gets the listed answer (a granted answer grants it from then on). The
/// answer arrives on the main thread in a later frame, as a system dialog's would. Main thread only.
/// </summary>
public static class RuntimePermissions
{
    public const string Microphone = "android.permission.RECORD_AUDIO";
    public const string Camera = "android.permission.CAMERA";
    public const string ReadMediaImages = "android.permission.READ_MEDIA_IMAGES";
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";

    private static Dictionary<string, PermissionAnswer> Scripted => EngineState.Current.Permissions.Scripted;

    private static HashSet<string> GrantedLater => EngineState.Current.Permissions.GrantedLater;

    private static List<string> Dialogs => EngineState.Current.Permissions.Dialogs;

    /// <summary>The permissions a dialog was shown for, in order.</summary>
    public static IReadOnlyList<string> DialogsShown => Dialogs;

    public static bool HasPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        return !Scripted.ContainsKey(permission) || GrantedLater.Contains(permission);
    }

    /// <summary>
    /// Asks the user for a permission. A granted one is answered granted without a dialog; otherwise a
    /// dialog is shown and its answer delivered to <paramref name="callbacks"/> in a later frame.
    /// </summary>
    public static void Request(string permission, PermissionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(permission);
        ArgumentNullException.ThrowIfNull(callbacks);
        if (HasPermission(permission))
        {
            MainThread.Post(() => callbacks.Granted?.Invoke(permission));
            return;
        }

        Dialogs.Add(permission);
        switch (Scripted[permission])
        {
            case PermissionAnswer.Granted:
                MainThread.Post(() =>
                {
                    GrantedLater.Add(permission);
                    callbacks.Granted?.Invoke(permission);
                });
                break;
            case PermissionAnswer.Denied:
                MainThread.Post(() => callbacks.Denied?.Invoke(permission));
                break;
            case PermissionAnswer.DeniedPermanently:
                MainThread.Post(() => callbacks.DeniedPermanently?.Invoke(permission));
                break;
        }
    }

    /// <summary>The permissions of one engine run: the scripted answers from its settings, and what happened since.</summary>
    internal sealed class State(IReadOnlyDictionary<string, PermissionAnswer> answers)
    {
        public Dictionary<string, PermissionAnswer> Scripted { get; } = new(answers, StringComparer.Ordinal);

        public HashSet<string> GrantedLater { get; } = new(StringComparer.Ordinal);

        public List<string> Dialogs { get; } = new();
    }
}
