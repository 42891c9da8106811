using Assets.Scripts.MessageHandler.TTS;
using Engine.Diagnostics;
using Engine.Logging;
using TencentOss;
using WebView;

namespace Assets.Scripts.MessageHandler.ASR;

/// <summary>
/// Records one utterance, recognises it and uploads the recording as a 16 kHz WAV file: 200 with
/// the address and the text, 201 when the upload gave no address, 202 when nothing was recognised,
/// 204 when another recording runs (answered at once, address and text null) or this one was
/// cancelled, 205 when the microphone permission is refused, 0 after an unexpected failure. With
/// <c>realTimeGet</c> 1 the partial texts reach the page as <c>NativeRecordAsrContent</c> events.
/// </summary>
[Handler("NativeRecordAsrCreate")]
public sealed partial class NativeRecordAsrCreateHandler : BaseHandler
{
    /// <summary>The running request's cancel source; its presence is the busy mark.</summary>
    public static CancellationTokenSource? source;

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeRecordAsrCreateMethod>(msg);
        if (source != null)
        {
            Response(@object, request, new NativeRecordAsrResponse { code = 204, url = null, text = null });
            EngineLog.Error("NativeRecordAsrCreate 还在录音状态，不能再次进行录音.");
            return;
        }

        var mine = new CancellationTokenSource();
        source = mine;
        var response = new NativeRecordAsrResponse { code = 0, url = string.Empty, text = string.Empty };
        try
        {
            if (!await PermissionHelper.RequestMicrophontPermission())
            {
                response.code = 205;
            }
            else
            {
                mine.Token.ThrowIfCancellationRequested();
                if (request.realTimeGet == 1)
                {
                    SpeechRecognizerSystem.instance.RegisterRealTimeGet((text, _) =>
                    {
                        if (GlobalWebView.IsAlive(@object))
                        {
                            var content = new NativeRecordAsrContentResponse { id = request.id, text = text };
                            @object.EvaluateJS(JavaScriptText.WithJsonLiteral("if(window.NativeRecordAsrContent)window.NativeRecordAsrContent(", content, ")"));
                        }
                    });
                }

                var (ok, text, audio) = await SpeechRecognizerSystem.instance.Recognizer(mine.Token, request.vadTime, request.maxDuration, request.realTimeGet);
                if (!ok)
                {
                    response.code = 202;
                }
                else
                {
                    using var wave = NativeTalkTtsHandler.WriteToWave(audio, 16000);
                    var content = OssHelperV2.CreateContent(GetEnv(), OssHelperV2.ServerType.CN);
                    var url = await OssHelperV2.PutObject(content, wave, ".wav");
                    if (string.IsNullOrEmpty(url))
                    {
                        response.code = 201;
                    }
                    else
                    {
                        response.code = 200;
                        response.url = url;
                        response.text = text;
                    }
                }
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            CrashReports.CaptureException(e);
        }

        if (mine.IsCancellationRequested)
        {
            response.code = 204;
        }

        if (ReferenceEquals(source, mine))
        {
            source = null;
        }

        mine.Dispose();
        Response(@object, request, response);
    }

    /// <summary>Cancels the running request, which then answers 204.</summary>
    public static void TokenSourceCancel()
    {
        if (source is { } running)
        {
            source = null;
            running.Cancel();
        }
    }
}

public class NativeRecordAsrCreateMethod : BaseMethod
{
    public string? type;
    public float maxDuration;
    public float vadTime;
    public int realTimeGet;
}

public class NativeRecordAsrResponse
{
    public int code;
    public string? url;
    public string? text;
}

public class NativeRecordAsrContentResponse
{
    public int id;
    public string? text;
}
