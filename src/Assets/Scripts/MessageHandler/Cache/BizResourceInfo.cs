namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>One installed business package; its fields are the registry file's keys, in order.</summary>
public sealed class BizResourceInfo
{
    public string bizId = string.Empty;

    public string url = string.Empty;

    /// <summary>The package folder relative to the persistent data folder: "bizresources" and the id.</summary>
    public string localPath = string.Empty;

    /// <summary>The registration's local time in ticks, as decimal digits.</summary>
    public string version = string.Empty;

    public DateTime registeredTime;

    /// <summary>The package folder, or null when <see cref="localPath"/> is not exactly one business folder.</summary>
    public string? GetAbsolutePath() => BusinessFolders.Resolve(localPath);
}

/// <summary>The registry file: every installed package and when the file was written.</summary>
public sealed class BizResourceMetadataWrapper
{
    public BizResourceInfo[] resources = [];

    public DateTime lastUpdated;
}
