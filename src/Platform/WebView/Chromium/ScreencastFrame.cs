namespace Platform.WebView.Chromium;

/// <summary>One frame of the page as the browser painted it: a JPEG picture and its sequence number.</summary>
internal sealed record ScreencastFrame(byte[] Jpeg, long Sequence);
