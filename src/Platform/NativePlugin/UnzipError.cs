namespace Platform.NativePlugin;

/// <summary>Error codes the unzipper reports through its error callback.</summary>
public static class UnzipError
{
    /// <summary>The archive file does not exist.</summary>
    public const int ArchiveMissing = 1;

    /// <summary>The file is not a readable zip archive.</summary>
    public const int ArchiveCorrupt = 2;

    /// <summary>An entry's path would land outside the target folder; nothing was written.</summary>
    public const int EntryOutsideTarget = 3;

    /// <summary>Writing into the target folder failed.</summary>
    public const int WriteFailed = 4;

    /// <summary>The archive would unpack to more than its size allows; nothing was written.</summary>
    public const int TooLarge = 5;

    /// <summary>The archive holds more entries than allowed; nothing was written.</summary>
    public const int TooManyEntries = 6;
}
