using Engine.Platform;

namespace Engine.Storage;

/// <summary>The app's folders: persistent data, temporary cache, and the read-only assets.</summary>
public static class AppFolders
{
    public static string PersistentDataPath { get; private set; } = string.Empty;

    public static string TemporaryCachePath { get; private set; } = string.Empty;

    /// <summary>The read-only assets shipped with the app.</summary>
    public static string AssetsPath { get; private set; } = string.Empty;

    internal static void Apply(EngineSettings settings)
    {
        PersistentDataPath = Path.GetFullPath(settings.PersistentDataPath);
        TemporaryCachePath = Path.GetFullPath(settings.TemporaryCachePath);
        AssetsPath = Path.GetFullPath(settings.AssetsPath);
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(TemporaryCachePath);
    }
}
