using Engine.Java;

/// <summary>Shares over <c>com.quorin.wechat.share.ShareUtils</c>; each <see cref="Init"/> registers a new callback proxy.</summary>
public sealed class PlatformAndroidWxShareImpl : IWxShare
{
    public const string ClassName = "com.quorin.wechat.share.ShareUtils";

    /// <summary>The end of an image share whose file the Android side did not find.</summary>
    public const string MissingFile = "分享的文件不存在.";

    private JavaClass? main;

    public Action<string>? OnShareEnd { get; set; }

    public void Init()
    {
        main?.Dispose();
        main = new JavaClass(ClassName);
        main.CallStatic("registerShareCallBack", new WxShareCallback(this));
    }

    public void ShareText(string text, int type) => Main.CallStatic("ShareText", text, type);

    /// <summary>A missing file ends the share at once, on this thread, without the Android side's callback.</summary>
    public void ShareImage(string thumbPath, int type)
    {
        if (!Main.CallStatic<bool>("ShareImage", thumbPath, type))
        {
            OnShareEnd?.Invoke(MissingFile);
        }
    }

    public void ShareWebPage(string title, string desc, string url, string thumbPath, int type) =>
        Main.CallStatic("ShareWeiXinWebPage", title, desc, url, thumbPath, type);

    public void ShareMiniProgram(string url, string userName, string path, bool withShareTicket, int type, string title, string desc, string resPath) =>
        Main.CallStatic("ShareMiniProgram", url, userName, path, withShareTicket, type, title, desc, resPath);

    private JavaClass Main => main ?? throw new InvalidOperationException("IWxShare.Init must come before a share.");
}
