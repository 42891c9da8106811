using Engine.Scene;

/// <summary>The one persistent scene object that platform components attach to.</summary>
public static class PlatformUtils
{
    public const string HostName = "PlatformUtils";

    private static SceneObject? host;

    /// <summary>The object named "PlatformUtils", kept across scenes; made again when it was destroyed.</summary>
    public static SceneObject hostObject
    {
        get
        {
            if (host == null || host.IsDestroyed)
            {
                host = new SceneObject(HostName) { KeepAcrossScenes = true };
            }

            return host;
        }
    }
}
