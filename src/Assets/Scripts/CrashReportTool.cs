using Engine.Diagnostics;

namespace Assets.Scripts;

/// <summary>The scope tags that every later crash report carries.</summary>
public static class CrashReportTool
{
    public const string UserIdTag = "user_id";
    public const string BuildIdTag = "build_id";

    /// <summary>The stored-preference key of the signed-in user's id.</summary>
    public const string AccessUserIdKey = "ACCESS_USER_ID";

    public static void SetUserIDTag(string value) => CrashReports.SetTag(UserIdTag, value);

    public static void AddBuildIdTag(string value) => CrashReports.SetTag(BuildIdTag, value);

    /// <summary>Tags the user id only when it comes under the user-id preference key.</summary>
    public static void AddUserIDTag(string key, string value)
    {
        if (key == AccessUserIdKey)
        {
            SetUserIDTag(value);
        }
    }
}
