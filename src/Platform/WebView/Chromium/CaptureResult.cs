namespace Platform.WebView.Chromium;

/// <summary>Error codes a capture reports with its file path.</summary>
internal static class CaptureResult
{
    public const int Success = 0;

    /// <summary>The region has no area.</summary>
    public const int EmptyRegion = 1;

    /// <summary>The browser could not take the picture (the page is gone or busy).</summary>
    public const int BrowserFailed = 2;

    /// <summary>The picture was taken but its file could not be written.</summary>
    public const int WriteFailed = 3;
}
