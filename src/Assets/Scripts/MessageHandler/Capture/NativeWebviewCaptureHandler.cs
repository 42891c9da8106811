using Assets.Scripts.MessageHandler.ASR;
using Engine.Diagnostics;
using Engine.Logging;
using Engine.Storage;
using TencentOss;
using WebView;

namespace Assets.Scripts.MessageHandler.Capture;

/// <summary>
/// Captures a region of the page as a JPEG, uploads it and answers the CDN address: code 0 with
/// the address (empty when the upload was refused, failed or threw), 11 while another capture
/// runs, otherwise the web view's capture error with an empty address. The capture file is
/// deleted when the request ends, whatever the outcome.
/// </summary>
[Handler("NativeWebviewCapture")]
public sealed class NativeWebviewCaptureHandler : BaseHandler
{
    public const string CaptureFolder = "WebViewCapture";

    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeWebviewCaptureMethod>(msg);
        var folder = Path.Combine(AppFolders.PersistentDataPath, CaptureFolder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, Guid.NewGuid().ToString("D") + ".jpg");
        @object.Capture(path, request.maxSize, request.quality, request.top, request.left, request.width, request.height, (captured, error) => _ = Complete(@object, request, captured, error));
        return Task.CompletedTask;
    }

    private static async Task Complete(WebViewObject @object, NativeWebviewCaptureMethod request, string path, int error)
    {
        var url = string.Empty;
        try
        {
            if (error == 0)
            {
                var content = OssHelperV2.CreateContent(NativeRecordAsrCreateHandler.GetEnv(), OssHelperV2.ServerType.CN);
                url = await OssHelperV2.PutObject(content, path, ".jpg");
            }
        }
        catch (Exception e)
        {
            // A failed upload is an answer without an address, never a request left unanswered.
            EngineLog.Error("NativeWebviewCapture 上传失败: " + e.Message);
            CrashReports.CaptureException(e);
            url = string.Empty;
        }
        finally
        {
            Delete(path);
        }

        ResponseUnguarded(@object, request, new NativeWebviewCaptureResponse { code = error, url = url ?? string.Empty });
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("NativeWebviewCapture: the capture file could not be deleted: " + e.Message);
        }
    }
}

public class NativeWebviewCaptureMethod : BaseMethod
{
    public int maxSize = 720;
    public int quality = 100;
    public int top;
    public int left;
    public int width = 1920;
    public int height = 1080;
}

public class NativeWebviewCaptureResponse
{
    public int code;
    public string url = string.Empty;
}
