using Engine.Platform;

namespace Engine.Storage;

/// <summary>The app's folders: persistent data, temporary cache, and the read-only assets.</summary>
public static class AppFolders
{
    public static string PersistentDataPath => EngineState.Current.Folders.PersistentDataPath;

    public static string TemporaryCachePath => EngineState.Current.Folders.TemporaryCachePath;

    /// <summary>The read-only assets shipped with the app.</summary>
    public static string AssetsPath => EngineState.Current.Folders.AssetsPath;

    /// <summary>The folders of one engine run: full paths from its settings, the writable ones created.</summary>
    internal sealed class State
    {
        /// <summary>Before any host: no folders yet (empty paths).</summary>
        public State()
        {
        }

        public State(EngineSettings settings)
        {
            PersistentDataPath = Path.GetFullPath(settings.PersistentDataPath);
            TemporaryCachePath = Path.GetFullPath(settings.TemporaryCachePath);
            AssetsPath = Path.GetFullPath(settings.AssetsPath);
            Directory.CreateDirectory(PersistentDataPath);
            Directory.CreateDirectory(TemporaryCachePath);
        }

        public string PersistentDataPath { get; } = string.Empty;

        public string TemporaryCachePath { get; } = string.Empty;

        public string AssetsPath { get; } = string.Empty;
    }
}
