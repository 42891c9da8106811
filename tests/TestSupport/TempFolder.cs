/*
 * Gives each instance its own GUID-named directory, so instances never share files; disposal
 * removes that directory but leaves the common shell-tests parent.
 */
namespace TestSupport;

/// <summary>A fresh folder under the system temp folder, deleted when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shell-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // Cleanup is best effort: a file still in use or a denied delete leaves the folder behind
        // without throwing, and a second Dispose ends in a swallowed DirectoryNotFoundException,
        // which is an IOException.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
