namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// The folders of business resource packages: one per business id directly under
/// <c>bizresources</c> in the persistent data folder. An id that is not a plain folder name is refused.
/// </summary>
public static class BusinessFolders
{
    public const string BIZ_RESOURCE_PATH = "bizresources";

    public static string Root => StoredJson.PersistentFolder(BIZ_RESOURCE_PATH);

    public static bool IsValidId(string? bizId) => StoredJson.IsPlainFileName(bizId);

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
