using Engine.Imaging;

namespace NativeShare;

/// <summary>
/// The platform's share sheet as a builder: collect what to share, then <see cref="Share"/>. Every
/// operation but <see cref="Share"/> returns the builder. The result callback runs once, on the main
/// thread; a share with nothing to share never calls it.
/// </summary>
public interface INativeShare
{
    INativeShare Clear();

    INativeShare SetSubject(string? subject);

    INativeShare SetText(string? text);

    INativeShare SetUrl(string? url);

    INativeShare SetTitle(string? title);

    INativeShare SetCallback(ShareResultCallback? callback);

    INativeShare AddTarget(string? androidPackageName, string? androidClassName);

    INativeShare AddFile(string? filePath, string? mime);

    /// <summary>Writes the image into the temporary cache folder under <paramref name="createdFileName"/> and adds that file.</summary>
    INativeShare AddFile(Texture? texture, string? createdFileName);

    INativeShare AddEmailRecipient(string? emailAddress);

    void Share();

    /// <summary>What the user did with the share sheet; the platform reports the same numbers.</summary>
    enum ShareResult
    {
        Unknown = 0,
        Shared = 1,
        NotShared = 2,
    }

    /// <summary>The outcome of one share and the target app it went to (none when unknown).</summary>
    delegate void ShareResultCallback(ShareResult result, string? shareTarget);
}
