namespace Assets.Scripts.Update;

/// <summary>The remote version manifest of the web package; only its first entry is used.</summary>
public sealed class BXTJson
{
    public List<BXTVersion>? versions;
}

/// <summary>One published web package.</summary>
public sealed class BXTVersion
{
    public string version = string.Empty;

    /// <summary>Identity of the package: compared with the installed hash, stored after an update.</summary>
    public string hash = string.Empty;

    /// <summary>Size of the package in bytes (64 bits: a package may pass 4 GiB).</summary>
    public long size;

    public long mtime;

    public string mimeType = string.Empty;

    /// <summary>Download address of the zip archive.</summary>
    public string url = string.Empty;
}
