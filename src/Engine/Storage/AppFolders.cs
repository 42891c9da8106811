namespace Engine.Storage;

/// <summary>The app's folders: persistent data, temporary cache, and the read-only assets.</summary>
public static class AppFolders
{
    public static string PersistentDataPath => EngineState.Current.Folders.PersistentDataPath;

    public static string TemporaryCachePath => EngineState.Current.Folders.TemporaryCachePath;

    /// <summary>The read-only assets shipped with the app.</summary>
    public static string AssetsPath => EngineState.Current.Folders.AssetsPath;

    /// <summary>The folders of one engine run: full paths of the given roots, the writable ones created.</summary>
    internal sealed class State
    {
        /// <summary>Before any host: no folders yet (empty paths).</summary>
        public State()
        {
        }

        public State(string persistentDataPath, string temporaryCachePath, string assetsPath)
        {
            PersistentDataPath = Path.GetFullPath(persistentDataPath);
            TemporaryCachePath = Path.GetFullPath(temporaryCachePath);
            AssetsPath = Path.GetFullPath(assetsPath);
            Directory.CreateDirectory(PersistentDataPath);
            Directory.CreateDirectory(TemporaryCachePath);
        }

        public string PersistentDataPath { get; } = string.Empty;

        public string TemporaryCachePath { get; } = string.Empty;

        public string AssetsPath { get; } = string.Empty;
    }
}
