using Engine.Java;
using Engine.Threading;

namespace WebView;

public partial class WebViewObject
{
    /// <summary>The code a capture gets at once while another capture of the process is running.</summary>
    public const int CaptureBusy = 11;

    /// <summary>The code a capture gets at once from a component without a platform view (nothing to capture).</summary>
    public const int CaptureNoView = 12;

    /// <summary>The one pending capture of the process; read and cleared on the main thread only.</summary>
    private static Action<string, int>? callback;

    /// <summary>
    /// Writes a region of the page as a JPEG file at <paramref name="path"/>; <paramref name="done"/>
    /// gets the path and the plug-in's error code (0 for success) on the main thread. One capture runs
    /// at a time: another one meanwhile is answered <see cref="CaptureBusy"/> at once, and so is a
    /// component without a platform view, with <see cref="CaptureNoView"/>, so that it never leaves a
    /// capture pending that no one will complete.
    /// </summary>
    public void Capture(string path, int maxSize, int quality, int top, int left, int width, int height, Action<string, int> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (callback != null)
        {
            done(path, CaptureBusy);
            return;
        }

        if (webView == null)
        {
            done(path, CaptureNoView);
            return;
        }

        callback = done;
        try
        {
            webView.Call("Capture", path, maxSize, quality, top, left, width, height, new WebCaptureCallBack(this));
        }
        catch
        {
            callback = null;
            throw;
        }
    }

    /// <summary>The plug-in's report, from any thread: the pending callback runs on the main thread.</summary>
    public static void CaptureCompleted(string path, int errorCode)
    {
        void Complete()
        {
            var pending = callback;
            callback = null;
            pending?.Invoke(path, errorCode);
        }

        if (MainThread.IsCurrent)
        {
            Complete();
        }
        else
        {
            MainThread.Post(Complete);
        }
    }

    /// <summary>The plug-in's capture callback: hands the result to <see cref="CaptureCompleted"/>.</summary>
    public sealed class WebCaptureCallBack(WebViewObject webViewObject) : JavaProxy("webview.plugin.WebCaptureCallBack")
    {
        public WebViewObject webViewObject { get; } = webViewObject;

        public void OnCaptured(string path, int errorCode) => CaptureCompleted(path, errorCode);
    }
}
