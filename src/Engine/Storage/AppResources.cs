namespace Engine.Storage;

/// <summary>
/// The app's own resources (profiles, images), read-only files below one root that the build
/// places beside the program. A resource is named by its path below the root without the file's
/// extension ("Profiles/LipSync-Profile-Female"); a name that leaves the root is refused.
/// </summary>
public static class AppResources
{
    /// <summary>Where the build puts the resources: "Resources" beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string Root => EngineState.Current.ResourcesRoot;

    /// <summary>The resource's bytes.</summary>
    /// <exception cref="FileNotFoundException">No resource has that name.</exception>
    public static byte[] LoadBytes(string name) => File.ReadAllBytes(Find(name));

    /// <summary>The resource as UTF-8 text.</summary>
    /// <exception cref="FileNotFoundException">No resource has that name.</exception>
    public static string LoadText(string name) => File.ReadAllText(Find(name));

    /// <summary>The resource as a new readable texture (an image of the app's own, "Share/sharebg").</summary>
    /// <exception cref="FileNotFoundException">No resource has that name.</exception>
    /// <exception cref="Imaging.ImageDecodeException">The resource is not an image.</exception>
    public static Imaging.Texture LoadTexture(string name) => Imaging.Texture.Load(Find(name));

    private static string Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var root = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        var stem = Path.GetFullPath(Path.Combine(root, name));
        if (Path.IsPathRooted(name) || !stem.StartsWith(root, StringComparison.Ordinal))
        {
            throw new ArgumentException($"The resource name \"{name}\" leaves the resources.", nameof(name));
        }

        var folder = Path.GetDirectoryName(stem)!;
        var found = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, Path.GetFileName(stem) + ".*").Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        return found ?? throw new FileNotFoundException($"No resource is named \"{name}\".", name);
    }
}
