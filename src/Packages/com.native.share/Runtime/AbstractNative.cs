using Engine.Imaging;
using Engine.Logging;
using Engine.Storage;

namespace NativeShare;

/// <summary>
/// The platform-independent half of the share sheet: the collected subject, text, title, URL and
/// files (with their MIME types), and the image encoding for shared pictures.
/// </summary>
public abstract class AbstractNative : INativeShare
{
    protected INativeShare.ShareResultCallback? callback;
    protected string subject = string.Empty;
    protected string text = string.Empty;
    protected string title = string.Empty;
    protected string url = string.Empty;
    protected readonly List<string> files = new();
    protected readonly List<string> mimes = new();

    public INativeShare SetSubject(string? subject)
    {
        this.subject = subject ?? string.Empty;
        return this;
    }

    public INativeShare SetText(string? text)
    {
        this.text = text ?? string.Empty;
        return this;
    }

    public INativeShare SetUrl(string? url)
    {
        this.url = url ?? string.Empty;
        return this;
    }

    public INativeShare SetTitle(string? title)
    {
        this.title = title ?? string.Empty;
        return this;
    }

    public INativeShare SetCallback(INativeShare.ShareResultCallback? callback)
    {
        this.callback = callback;
        return this;
    }

    public INativeShare AddFile(string? filePath, string? mime)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            EngineLog.Error("Share Error: file does not exist at path or permission denied: " + filePath);
            return this;
        }

        files.Add(filePath);
        mimes.Add(mime ?? string.Empty);
        return this;
    }

    public INativeShare AddFile(Texture? texture, string? createdFileName)
    {
        if (texture == null)
        {
            EngineLog.Error("Share Error: Texture does not exist!");
            return this;
        }

        var name = string.IsNullOrEmpty(createdFileName) ? "Image.png" : createdFileName;
        var isJpeg = name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);
        if (!isJpeg && !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            name += ".png";
        }

        // The name is the caller's: a name with folders in it would write outside the cache folder.
        if (Path.GetFileName(name) != name)
        {
            EngineLog.Error("Share Error: the file name must not name a folder: " + name);
            return this;
        }

        var path = Path.Combine(AppFolders.TemporaryCachePath, name);
        File.WriteAllBytes(path, GetTextureBytes(texture, isJpeg) ?? throw new InvalidOperationException("The shared image could not be encoded."));
        return AddFile(path, isJpeg ? "image/jpeg" : "image/png");
    }

    public abstract INativeShare AddTarget(string? androidPackageName, string? androidClassName);

    public abstract INativeShare AddEmailRecipient(string? emailAddress);

    public virtual INativeShare Clear()
    {
        subject = string.Empty;
        text = string.Empty;
        title = string.Empty;
        url = string.Empty;
        files.Clear();
        mimes.Clear();
        callback = null;
        return this;
    }

    public abstract void Share();

    /// <summary>The URL with "https://" in front when it names no scheme; an empty URL stays empty.</summary>
    public string GetURLWithScheme() =>
        url.Length == 0 || url.Contains("://", StringComparison.Ordinal) ? url : "https://" + url;

    /// <summary>The text with the URL after it, unless the text already holds the URL.</summary>
    public string CombineURLWithText()
    {
        if (url.Length == 0 || text.Contains(url, StringComparison.OrdinalIgnoreCase))
        {
            return text;
        }

        return text.Length == 0 ? GetURLWithScheme() : text + " " + GetURLWithScheme();
    }

    /// <summary>The image as a quality-100 JPEG or a PNG; an image the processor cannot read is copied first.</summary>
    public static byte[]? GetTextureBytes(Texture texture, bool isJpeg)
    {
        try
        {
            return isJpeg ? texture.EncodeToJpeg(100) : texture.EncodeToPng();
        }
        catch (Exception e) when (e is UnreadableTextureException or ArgumentException)
        {
            return GetTextureBytesFromCopy(texture, isJpeg);
        }
    }

    /// <summary>Draws the image into a new readable one of its size and encodes that; null when it cannot.</summary>
    public static byte[]? GetTextureBytesFromCopy(Texture texture, bool isJpeg)
    {
        EngineLog.Warning("Sharing non-readable textures is slower than sharing readable textures");
        var previous = RenderTarget.Active;
        Texture? copy = null;
        try
        {
            using (var target = new RenderTarget(texture.Width, texture.Height))
            {
                RenderTarget.Active = target;
                target.Draw(texture, FilterMode.Point);
                // A JPEG keeps no alpha, so the one read-back serves both formats.
                copy = target.ReadPixels();
            }

            return isJpeg ? copy.EncodeToJpeg(100) : copy.EncodeToPng();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return null;
        }
        finally
        {
            RenderTarget.Active = previous is { IsReleased: false } ? previous : null;
            copy?.Destroy();
        }
    }
}
