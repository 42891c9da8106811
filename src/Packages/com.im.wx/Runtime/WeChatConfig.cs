/// <summary>
/// The app's registration with the messaging platform, set by the build (the program sets them
/// from its settings). The application identifier is public; no application secret belongs in the
/// client: the authorisation code is exchanged by the app's own server.
/// </summary>
public static class WeChatConfig
{
    public const string DefaultAppId = "wx0123456789abcdef";
    public const string DefaultUniversalLink = "https://www.example.com/wechat/";

    /// <summary>The letters wx and 16 hexadecimal digits.</summary>
    public static string AppId { get; set; } = DefaultAppId;

    /// <summary>The universal link of the app's site (used on iOS only).</summary>
    public static string UniversalLink { get; set; } = DefaultUniversalLink;
}
