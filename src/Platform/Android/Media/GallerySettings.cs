namespace Platform.Android.Media;

/// <summary>The gallery's stand-in on the desktop: where its pictures are and what the user picks.</summary>
public sealed record GallerySettings
{
    /// <summary>The folder the picker panel shows; by default sample pictures made once in the data folder.</summary>
    public string? Folder { get; init; }

    /// <summary>Whether the picker can pick several files at once.</summary>
    public bool CanPickMultiple { get; init; } = true;

    /// <summary>
    /// When set, every pick answers these paths in a later frame without a panel (a single pick the
    /// first of them; none is a cancel).
    /// </summary>
    public IReadOnlyList<string>? PickedPaths { get; init; }
}
