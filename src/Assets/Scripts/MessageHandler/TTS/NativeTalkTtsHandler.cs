using Assets.Scripts.MessageHandler.ASR;
using Assets.Scripts.TTS;
using Engine;
using Engine.Diagnostics;
using Engine.Logging;
using TencentOss;
using WebView;

namespace Assets.Scripts.MessageHandler.TTS;

/// <summary>
/// Speaks a text, one request at a time (a second one answers 203 and leaves the running one
/// alone). The audio's upload as a 24 kHz WAV file starts when the stream ends (at its last frame,
/// or at a message of the service that ended it early, with the audio received until then) while
/// playback goes on, and the answer waits for both: 200 with the file's address, 201 without one
/// (no audio arrived, the upload failed, or the connection failed or went silent, in which case
/// nothing is uploaded), 204 when cancelled. Every synthesis ends with the page's mouth weights released.
/// </summary>
[Handler("NativeTalkTts")]
public sealed class NativeTalkTtsHandler : BaseHandler
{
    public const string MouthReleased = "if(window.NativeMouthType)window.NativeMouthType(\"[]\")";

    /// <summary>The running request's cancel source; its presence is the busy mark.</summary>
    public static CancellationTokenSource? source;

    // A request still running when the engine stops never ends on the next engine's main thread, so
    // its busy mark would answer every later request 203.
    static NativeTalkTtsHandler() => ResetHooks.Register(() => source = null);

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeTalkTtsMethod>(msg);
        if (source != null)
        {
            ResponseUnguarded(@object, request, new NativeTalkResponse { code = 203, url = string.Empty });
            return;
        }

        var mine = new CancellationTokenSource();
        source = mine;
        var ossCompleteSource = new TaskCompletionSource<string>();
        var code = 0;
        var url = string.Empty;
        Exception? failure = null;
        try
        {
            var handedOn = false;
            try
            {
                await SpeechSynthesizerSystem3.instance.SpeakTextAsync(request.text, request.isOpenMouthType, request.voiceType, request.speedRatio, request.pitchRatio, mine.Token, (chunks, token) =>
                {
                    handedOn = true;
                    _ = CompleteAudio(chunks, token, ossCompleteSource);
                });
            }
            catch (Exception e)
            {
                EngineLog.Error("NativeTalkTts 语音合成失败: " + e.Message);
                CrashReports.CaptureException(e);
            }

            if (GlobalWebView.IsAlive(@object))
            {
                @object.EvaluateJS(MouthReleased);
            }

            if (!mine.IsCancellationRequested)
            {
                // A stream that ended without handing its audio on (a failed or silent connection)
                // uploads nothing: there is no address to wait for.
                url = handedOn ? await ossCompleteSource.Task : string.Empty;
                if (ReferenceEquals(source, mine))
                {
                    source = null;
                }

                code = url.Length == 0 ? 201 : 200;
                if (code == 200)
                {
                    EngineLog.Log("TTS ossURL: " + url);
                }
            }
        }
        catch (Exception e)
        {
            failure = e;
        }

        if (mine.IsCancellationRequested)
        {
            code = 204;
            url = string.Empty;
        }

        if (ReferenceEquals(source, mine))
        {
            source = null;
        }

        ResponseUnguarded(@object, request, new NativeTalkResponse { code = code, url = url });
        mine.Dispose();
        if (failure != null)
        {
            EngineLog.Exception(failure);
        }
    }

    /// <summary>
    /// A mono 16-bit WAV file of the chunks, in order and unchanged, at <paramref name="sampleRate"/>;
    /// the stream is positioned at its start. The chunks are one byte stream (a sample may be split
    /// across two), and the data holds whole samples only: a last odd byte is left out.
    /// </summary>
    public static MemoryStream WriteToWave(List<byte[]> chunks, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(chunks);
        var length = 0;
        foreach (var chunk in chunks)
        {
            length = checked(length + chunk.Length);
        }

        length &= ~1;

        var stream = new MemoryStream(checked(44 + length));
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            writer.Write("RIFF"u8);
            writer.Write(length + 36);
            writer.Write("WAVE"u8);
            writer.Write("fmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)1);
            writer.Write(sampleRate);
            writer.Write(sampleRate * 2);
            writer.Write((short)2);
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(length);
            var left = length;
            foreach (var chunk in chunks)
            {
                var count = Math.Min(chunk.Length, left);
                writer.Write(chunk, 0, count);
                left -= count;
            }
        }

        stream.Position = 0;
        return stream;
    }

    /// <summary>Uploads the synthesised audio and completes <paramref name="result"/> with its address, or the empty text.</summary>
    private static async Task CompleteAudio(List<byte[]> chunks, CancellationToken token, TaskCompletionSource<string> result)
    {
        var url = string.Empty;
        try
        {
            if (token.IsCancellationRequested)
            {
                return;
            }

            if (chunks.Sum(c => (long)c.Length) < 2)
            {
                EngineLog.Log("NativeTalkTts 没有音频，不上传.");
                return; // a file without samples is no speech
            }

            using var wave = WriteToWave(chunks, 24000);
            var content = OssHelperV2.CreateContent(NativeRecordAsrCreateHandler.GetEnv(), OssHelperV2.ServerType.CN);
            url = await OssHelperV2.PutObject(content, wave, ".wav");
            EngineLog.Log("NativeTalkTts ossURL: " + url);
        }
        catch (Exception e)
        {
            CrashReports.CaptureException(e);
            url = string.Empty;
        }
        finally
        {
            result.TrySetResult(string.IsNullOrEmpty(url) || token.IsCancellationRequested ? string.Empty : url);
        }
    }
}

public class NativeTalkTtsMethod : BaseMethod
{
    public string? text;
    public bool isOpenMouthType;
    public string? voiceType;
    public float speedRatio;
    public float pitchRatio;
}

public class NativeTalkResponse
{
    public int code;
    public string url = string.Empty;
}
