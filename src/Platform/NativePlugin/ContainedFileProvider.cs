using Engine.Storage;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Platform.NativePlugin;

/// <summary>
/// The served folder's files as the physical provider finds them, with three differences: nothing
/// under a name that starts with a dot is found (the provider hides only dot-named files, not what
/// lies in a dot-named folder such as .git); a file or folder reached through a symbolic link that
/// leads out of the folder is not found (the provider would follow it anywhere); and a link that
/// stays inside is served as the file it points to (the provider would announce the link's own size).
/// </summary>
internal sealed class ContainedFileProvider(string root) : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _files = new(root);

    public IFileInfo GetFileInfo(string subpath)
    {
        var file = _files.GetFileInfo(subpath);
        if (file.PhysicalPath is not { } path)
        {
            return file;
        }

        if (IsHidden(subpath) || ResolvedPath.WithinFolder(_files.Root, path) is not { } real)
        {
            return new NotFoundFileInfo(subpath);
        }

        return real == path ? file : new PhysicalFileInfo(new FileInfo(real));
    }

    public IDirectoryContents GetDirectoryContents(string subpath)
    {
        var directory = _files.GetFileInfo(subpath);
        return IsHidden(subpath) || (directory.PhysicalPath is { } path && ResolvedPath.WithinFolder(_files.Root, path) == null)
            ? NotFoundDirectoryContents.Singleton
            : _files.GetDirectoryContents(subpath);
    }

    public IChangeToken Watch(string filter) => _files.Watch(filter);

    public void Dispose() => _files.Dispose();

    private static bool IsHidden(string subpath) => subpath.Split('/', '\\').Any(part => part.StartsWith('.'));
}
