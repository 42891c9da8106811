using System.Globalization;
using Engine.Java;

namespace Platform.Android.WeChat;

/// <summary>Registration with the messaging platform and its installed check, on the desktop.</summary>
internal sealed class InitUtilsClass(WeChatStandIn standIn) : JavaClassImplementation(Name)
{
    public const string Name = "com.quorin.wechat.InitUtils";

    public void registerApp(JavaInstance context, string? appId) => standIn.Register(appId);

    public bool checkInstalled() => standIn.Settings.Installed;
}

/// <summary>Login with the messaging platform, on the desktop: a consent panel or the scripted outcome.</summary>
internal sealed class LoginUtilsClass(WeChatStandIn standIn) : JavaClassImplementation(Name)
{
    public const string Name = "com.quorin.wechat.login.LoginUtils";
    public const string CallbackInterface = "com.quorin.wechat.login.WXLoginCallback";

    public void login(JavaProxy callback) => standIn.Login(callback);
}

/// <summary>
/// Shares through the messaging platform, on the desktop: each share shows a panel naming what is
/// shared (or takes the scripted outcome), and its end goes to the latest registered callback.
/// Pictures are local files, read only up to <see cref="MaxImageBytes"/>.
/// </summary>
internal sealed class ShareUtilsClass(WeChatStandIn standIn) : JavaClassImplementation(Name)
{
    public const string Name = "com.quorin.wechat.share.ShareUtils";
    public const string CallbackInterface = "com.quorin.wechat.share.ShareCallBack";

    /// <summary>The largest picture the platform takes.</summary>
    public const long MaxImageBytes = 10L * 1024 * 1024;

    public const string TooLarge = "image too large";

    private const int MaxShownCharacters = 200;

    public void registerShareCallBack(JavaProxy? callback) => standIn.RegisterShareCallback(callback);

    public void ShareText(string? text, int type) => standIn.Share("Text: " + Shown(text), type);

    /// <summary>False when the file does not exist; the share then has no end to report.</summary>
    public bool ShareImage(string? path, int type)
    {
        var file = string.IsNullOrEmpty(path) ? null : new FileInfo(path);
        if (file is not { Exists: true })
        {
            return false;
        }

        if (file.Length > MaxImageBytes)
        {
            standIn.EndShare(TooLarge);
            return true;
        }

        standIn.Share(string.Create(CultureInfo.InvariantCulture, $"Image: {Size(file.Length)}"), type);
        return true;
    }

    public void ShareWeiXinWebPage(string? title, string? description, string? url, string? thumbPath, int type) =>
        standIn.Share($"Web page: {Shown(title)}\n{Shown(description)}\n{Shown(url)}{Thumbnail(thumbPath)}", type);

    // A mini program always goes to a chat; its type is the program version it opens.
    public void ShareMiniProgram(string? url, string? userName, string? path, bool withShareTicket, int type, string? title, string? description, string? imagePath) =>
        standIn.Share($"Mini program {Shown(userName)} {Shown(path)}: {Shown(title)}\n{Shown(description)}\n{Shown(url)}{Thumbnail(imagePath)}", 0);

    private static string Thumbnail(string? path) =>
        !string.IsNullOrEmpty(path) && new FileInfo(path) is { Exists: true } file
            ? "\nPicture: " + Size(file.Length)
            : string.Empty;

    private static string Size(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{(bytes + 1023) / 1024} KB");

    // The page decides how long a text is; the panel shows its start.
    private static string Shown(string? text) =>
        text is { Length: > MaxShownCharacters } ? text[..MaxShownCharacters] + "…" : text ?? string.Empty;
}
