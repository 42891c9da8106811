using Engine.Logging;

namespace Platform.WebView.Chromium;

/// <summary>
/// The folder the browser keeps its pages' data in (cookies, local storage, IndexedDB, service
/// workers and their caches, the HTTP cache). With a data folder it is that folder's
/// <see cref="FolderName"/>, kept from run to run as a phone keeps its web view's data in the
/// app's data; the run that holds <see cref="LockName"/> beside it owns it. A run that cannot (another
/// run uses the folder), and every run without a data folder, gets a temporary folder that goes
/// when the browser closes.
/// </summary>
internal sealed class BrowserProfile : IDisposable
{
    public const string FolderName = "webview-profile";

    /// <summary>Held open (locked) by the run that uses the kept profile; the system lets go of it when that process ends, however it ends.</summary>
    public const string LockName = "webview-profile.lock";

    // What the browser leaves in its profile to tell a second browser that the profile is taken. A
    // killed browser leaves them behind, naming a process id that may belong to another process by
    // the next start (ids are reused), and the browser would then refuse the profile.
    private static readonly string[] BrowserLocks = ["SingletonLock", "SingletonSocket", "SingletonCookie"];

    private readonly FileStream? _lock;

    private BrowserProfile(string path, FileStream? ownerLock)
    {
        Path = path;
        _lock = ownerLock;
    }

    public string Path { get; }

    /// <summary>Kept from run to run (the data folder's own).</summary>
    public bool IsKept => _lock != null;

    /// <summary>
    /// The profile of a browser started for <paramref name="dataFolder"/> (null: a temporary one). A
    /// browser a previous run over the folder left behind is ended first, and the locks it left in
    /// the profile are cleared, so that a killed run never leaves a profile the next start cannot open.
    /// </summary>
    public static BrowserProfile Open(string? dataFolder)
    {
        if (dataFolder == null)
        {
            return Temporary();
        }

        Directory.CreateDirectory(dataFolder);
        FileStream ownerLock;
        try
        {
            ownerLock = new FileStream(System.IO.Path.Combine(dataFolder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            EngineLog.Warning("web view: another run uses this data folder's browser profile; this run's page data is not kept");
            return Temporary();
        }

        try
        {
            var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), FolderName);
            BrowserRunRecord.EndLeftover(dataFolder, path);
            Directory.CreateDirectory(path);
            foreach (var name in BrowserLocks)
            {
                // A link (the first of them is one) is removed itself, never what it points to.
                File.Delete(System.IO.Path.Combine(path, name));
            }

            return new BrowserProfile(path, ownerLock);
        }
        catch
        {
            ownerLock.Dispose();
            throw;
        }
    }

    /// <summary>Lets go of a kept profile; deletes a temporary one.</summary>
    public void Dispose()
    {
        if (_lock != null)
        {
            _lock.Dispose();
            return;
        }

        ChromiumBrowser.DeleteProfile(Path);
    }

    private static BrowserProfile Temporary()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), BrowserRunRecord.ProfilePrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return new BrowserProfile(path, null);
    }
}
