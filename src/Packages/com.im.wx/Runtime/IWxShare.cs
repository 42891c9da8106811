/// <summary>
/// Shares through the messaging platform. <see cref="Init"/> comes first; the end of a share is
/// reported on the main thread through <see cref="OnShareEnd"/> (one at a time). The <c>type</c>
/// of a text, image or web-page share is a <see cref="ShareSceneType"/>, that of a mini program a
/// <see cref="WXMiniProgramShareType"/>; pictures are local files.
/// </summary>
public interface IWxShare
{
    Action<string>? OnShareEnd { get; set; }

    void Init();

    void ShareText(string text, int type);

    void ShareImage(string thumbPath, int type);

    void ShareWebPage(string title, string desc, string url, string thumbPath, int type);

    void ShareMiniProgram(string url, string userName, string path, bool withShareTicket, int type, string title, string desc, string resPath);
}
