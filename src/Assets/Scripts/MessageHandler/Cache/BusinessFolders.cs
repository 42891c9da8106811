namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// The folders of business resource packages: one per business id directly under
/// <c>bizresources</c> in the persistent data folder, beside the packages' registry file. An id
/// that is not a plain folder name, or that names the registry file or its temporary, is refused.
/// </summary>
public static class BusinessFolders
{
    public const string BIZ_RESOURCE_PATH = "bizresources";

    /// <summary>The registry of installed packages, in <see cref="Root"/>.</summary>
    public const string RegistryFileName = "biz_metadata.json";

    public static string Root => StoredJson.PersistentFolder(BIZ_RESOURCE_PATH);

    // A folder under either name would stop the registry from ever being written again. Compared
    // without regard to case, as some file systems do.
    public static bool IsValidId(string? bizId) =>
        StoredJson.IsPlainFileName(bizId)
        && !string.Equals(bizId, RegistryFileName, StringComparison.OrdinalIgnoreCase)
        && !string.Equals(bizId, RegistryFileName + StoredJson.TemporarySuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The folder of a valid business id.</summary>
    public static string Of(string bizId) =>
        IsValidId(bizId) ? Path.Combine(Root, bizId) : throw new ArgumentException("not a plain folder name: " + bizId, nameof(bizId));

    /// <summary>
    /// The absolute folder of a stored relative path, when it is exactly one business folder; null
    /// for a path that leaves <c>bizresources</c> or names anything else.
    /// </summary>
    public static string? Resolve(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(Path.GetFullPath(Engine.Storage.AppFolders.PersistentDataPath), relativePath));
        return Path.GetDirectoryName(full) == Root && IsValidId(Path.GetFileName(full)) ? full : null;
    }
}
