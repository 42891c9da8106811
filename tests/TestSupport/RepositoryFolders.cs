namespace TestSupport;

/// <summary>Folders of this repository, found above the build output of the test or program that asks.</summary>
public static class RepositoryFolders
{
    private static readonly Lazy<string> RootFolder = new(FindRoot);

    /// <summary>The folder that holds Shell.slnx.</summary>
    public static string Root => RootFolder.Value;

    /// <summary>The web package's source: the page (<see cref="WebSite"/>) and the shipped config files.</summary>
    public static string Web => Path.Combine(Root, "web");

    /// <summary>The built-in page, web/site.</summary>
    public static string WebSite => Path.Combine(Web, WebPackager.WebPackageBuilder.SiteFolder);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Shell.slnx was not found above " + AppContext.BaseDirectory);
    }
}
