using Engine;
using Engine.Device;
using Engine.Java;

/// <summary>
/// The current Android activity and the build's distribution channel, each read from Java once and
/// kept: the activity after its first successful read, the channel after its first non-empty one.
/// A failed read raises its Java error and keeps nothing, so the next use tries again. Main thread only.
/// </summary>
public static class AndroidUtils
{
    private static JavaObject? m_context;
    private static string channel = string.Empty;

    static AndroidUtils() => ResetHooks.Register(() =>
    {
        m_context = null;
        channel = string.Empty;
    });

    /// <summary>The activity, the context the app's Android classes take; valid for the life of the process.</summary>
    public static JavaObject Context
    {
        get
        {
            if (m_context == null)
            {
                using var player = new JavaClass(AndroidPlayerClass.Name);
                m_context = player.GetStatic<JavaObject>("currentActivity");
            }

            return m_context;
        }
    }

    /// <summary>The channel from the build configuration class "&lt;package id&gt;.BuildConfig".</summary>
    public static string CHANNEL_ID
    {
        get
        {
            if (string.IsNullOrEmpty(channel))
            {
                using var config = new JavaClass(AppInfo.PackageId + ".BuildConfig");
                channel = config.GetStatic<string?>("CHANNEL_ID") ?? string.Empty;
            }

            return channel;
        }
    }
}
