using Engine.Logging;
using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>Captures of a region of what the page shows, written as JPEG files.</summary>
internal sealed class PageCapture(ViewSession session)
{
    /// <summary>
    /// Writes the region (page pixels) as a JPEG at <paramref name="path"/>, scaled down so that its
    /// longer side is at most <paramref name="maxSize"/> (0: no limit), and then calls
    /// <paramref name="done"/> once, on a worker thread, with the path and a <see cref="CaptureResult"/> code.
    /// </summary>
    public void Capture(string path, int maxSize, int quality, int top, int left, int width, int height, Action<string, int> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!session.TryDo(async () => done(path, await CaptureAsync(path, maxSize, quality, top, left, width, height).ConfigureAwait(false))))
        {
            ThreadPool.QueueUserWorkItem(_ => done(path, CaptureResult.BrowserFailed));
        }
    }

    private async Task<int> CaptureAsync(string path, int maxSize, int quality, int top, int left, int width, int height)
    {
        // The region is what the page shows: a request beyond the view is cut to it.
        left = Math.Clamp(left, 0, session.Width);
        top = Math.Clamp(top, 0, session.Height);
        width = Math.Min(width, session.Width - left);
        height = Math.Min(height, session.Height - top);
        if (width <= 0 || height <= 0)
        {
            return CaptureResult.EmptyRegion;
        }

        byte[] jpeg;
        try
        {
            var longer = Math.Max(width, height);
            var scale = maxSize > 0 && longer > maxSize ? (double)maxSize / longer : 1.0;
            var reply = await session.Page.Client.SendAsync("Page.captureScreenshot", new
            {
                format = "jpeg",
                quality = Math.Clamp(quality, 1, 100),
                clip = new { x = left, y = top, width, height, scale },
                captureBeyondViewport = true,
            }).ConfigureAwait(false);
            jpeg = Convert.FromBase64String(reply?.GetProperty("data").GetString() ?? string.Empty);
        }
        catch (Exception e) when (e is PuppeteerException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            EngineLog.Warning($"web view: capture failed: {e.Message}");
            return CaptureResult.BrowserFailed;
        }

        try
        {
            await File.WriteAllBytesAsync(path, jpeg).ConfigureAwait(false);
            return CaptureResult.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning($"web view: capture could not be written: {e.Message}");
            return CaptureResult.WriteFailed;
        }
    }
}
