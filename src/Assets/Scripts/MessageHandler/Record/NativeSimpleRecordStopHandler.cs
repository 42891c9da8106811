using Assets.Scripts.MessageHandler.ASR;
using Assets.Scripts.MessageHandler.TTS;
using Engine.Logging;
using Ostrel;
using TencentOss;
using WebView;

namespace Assets.Scripts.MessageHandler.Record;

/// <summary>
/// Ends the plain recording whenever one is held, even when something else stopped the shared
/// microphone meanwhile: 200 with the uploaded WAV file's address, 204 when dropped
/// (<c>isCancel</c>), 0 when the upload failed or gave no address. 203 when no recording is held;
/// the microphone is then left alone, since another user (speech recognition) may be recording.
/// </summary>
[Handler("NativeSimpleRecordStop")]
public sealed class NativeSimpleRecordStopHandler : BaseHandler
{
    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeSimpleRecordStopMethod>(msg);
        var response = new NativeSimpleRecordStopResponse { code = 0, url = string.Empty };
        var held = NativeSimpleRecordStartHandler.rawAudioBytes;
        if (held == null)
        {
            response.code = 203;
            ResponseUnguarded(@object, request, response);
            return;
        }

        NativeSimpleRecordStartHandler.RemoveSampleReady();
        Mic.Instance.StopRecording();
        NativeSimpleRecordStartHandler.rawAudioBytes = null;
        if (request.isCancel)
        {
            response.code = 204;
        }
        else
        {
            var failed = false;
            try
            {
                if (held.Count == 0)
                {
                    EngineLog.Error("error happend audio length is zero.");
                }

                using var wave = NativeTalkTtsHandler.WriteToWave(held, 16000);
                response.url = await UploadToOss(wave);
            }
            catch (Exception e)
            {
                EngineLog.Error("NativeSimpleRecordStop 上传失败: " + e.Message);
                failed = true;
            }

            if (!failed && !string.IsNullOrEmpty(response.url))
            {
                response.code = 200;
            }
            else
            {
                response.url = string.Empty;
            }
        }

        ResponseUnguarded(@object, request, response);
    }

    /// <summary>Uploads a WAV stream for the build's environment; the file's CDN address.</summary>
    public static async Task<string> UploadToOss(Stream stream)
    {
        var content = OssHelperV2.CreateContent(NativeRecordAsrCreateHandler.GetEnv(), OssHelperV2.ServerType.CN);
        return await OssHelperV2.PutObject(content, stream, ".wav");
    }
}

public class NativeSimpleRecordStopMethod : BaseMethod
{
    public bool isCancel;
}

public class NativeSimpleRecordStopResponse
{
    public int code;
    public string url = string.Empty;
}
