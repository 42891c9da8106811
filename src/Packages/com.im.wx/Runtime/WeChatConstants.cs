/// <summary>Where a text, image or web-page share goes.</summary>
public static class ShareSceneType
{
    /// <summary>To a chat.</summary>
    public const int WXSceneSession = 0;

    /// <summary>To the timeline.</summary>
    public const int WXSceneTimeline = 1;
}

/// <summary>Which version of a mini program a share opens.</summary>
public static class WXMiniProgramShareType
{
    public const int RELEASE = 0;
    public const int TEST = 1;
    public const int PREVIEW = 2;
}
