using Engine.Storage;

namespace Assets.Scripts.Update;

/// <summary>
/// The files of the installed web package as the page's own origin names them. The page's origin is
/// never resolved on the network (on the phones it is a made-up host that the web view serves from
/// this folder), so a native request for one of its addresses is answered from here: a path names
/// a file under the folder, never anything outside it, through a link neither, nor under a name
/// that starts with a dot.
/// </summary>
public static class InstalledPackage
{
    /// <summary>The folder of the installed package.</summary>
    public static string Folder => Path.GetFullPath(Path.Combine(AppFolders.PersistentDataPath, UpdateTools.ClientPath));

    /// <summary>Whether <paramref name="url"/> lies on the page's own origin.</summary>
    public static bool Owns(string url) => MessageHandler.Hybrid.NativeSetRestoreURLHandler.IsOnOrigin(url, Main.AppOrigin);

    /// <summary>The installed file an address of the page's origin names (links inside resolved); null when there is none.</summary>
    public static string? FileOf(string url)
    {
        if (!Owns(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return null;
        }

        var path = Uri.UnescapeDataString(uri.AbsolutePath).TrimStart('/');
        if (path.Length == 0 || path.Contains('\0') || path.Contains('\\') || path.Split('/').Any(part => part.StartsWith('.')))
        {
            return null;
        }

        var root = Folder;
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? ResolvedPath.WithinFolder(root, full) : null;
    }
}
