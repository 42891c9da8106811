using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Audio;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using VornLib;
using Ws;

namespace Assets.Scripts.TTS;

/// <summary>
/// One synthesis: sends the request frame over the binary websocket, keeps every audio frame as
/// received and as floats, and plays them through a streamed clip while they arrive. The stream
/// ends with its last audio frame: then the audio is handed on for upload, playback runs out and
/// the task completes with the chunks. A message of the service that ends it early (an error or
/// front-end message, a frame of an unknown type or one that does not parse) stops playback and
/// fails the task with its reason, but the audio received until then is handed on all the same. A
/// refused, dropped or silent connection (nothing for <see cref="SilenceSeconds"/> before the last
/// frame) and a cancel stop playback, hand nothing on and fail the task. Main thread, except the
/// sample reader (audio thread).
/// </summary>
public sealed class VolcEngineTTS
{
    public const int sampleRate = 24000;
    public const int channels = 1;
    public const int bitsPerSample = 16;

    /// <summary>The longest text sent, in UTF-16 units.</summary>
    public const int MaxTextLength = 950;

    /// <summary>How long the service may send nothing, from the request until its last frame, before the synthesis fails.</summary>
    public const float SilenceSeconds = 10;

    private const int BytesPerSecond = sampleRate * channels * (bitsPerSample / 8);
    private const int ClipFrames = 48_000_000;
    private const int MaxErrorText = 64 * 1024;

    private static readonly JsonSerializerOptions RequestJson = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private TaskCompletionSource<List<byte[]>>? completionSource;
    private int? currentSocketKey;
    private int currentPosition;
    private List<byte[]> rawAudioContent = new();
    private PcmCache audioCache = new();
    private Pcm16Decoder decoder = new();
    private int? silenceTimer;
    private AudioSource? source;
    private AudioClip? clip;
    private volatile bool messageComplete;
    private volatile bool playComplete;
    private Action<List<byte[]>, CancellationToken>? completeAudio;
    private CancellationToken token;
    private float duration;
    private SceneObject? audioSource;
    private CancellationTokenRegistration cancelRegistration;

    // The main thread's queue: the end of playback is always handed to it, never run inside the
    // reader (which a manual output pulls on the main thread itself, in the middle of a mix).
    private SynchronizationContext? mainThread;

    public string? appid { get; set; }

    public string? Authorization { get; set; }

    /// <summary>Synthesises and plays <paramref name="text"/>; returns the audio frames as received.</summary>
    public Task<List<byte[]>> Speak(string? text, AudioSource? audioSource, string? voiceType, float speedRatio, float pitchRatio, CancellationToken token, Action<List<byte[]>, CancellationToken>? completeAudio)
    {
        messageComplete = false;
        playComplete = false;
        clip = null;
        rawAudioContent = new List<byte[]>();
        audioCache = new PcmCache();
        decoder = new Pcm16Decoder();
        currentPosition = 0;
        source = audioSource;
        this.token = token;
        this.completeAudio = completeAudio;
        completionSource = new TaskCompletionSource<List<byte[]>>();
        mainThread = SynchronizationContext.Current ?? throw new InvalidOperationException("Speech starts on the main thread.");
        var done = completionSource.Task;

        if (token.IsCancellationRequested)
        {
            CancelByReson("用户取消 异步状态返回.");
            return done;
        }

        if (Authorization != null && Authorization.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            CancelByReson("连接TTS失败.令牌含有换行符.");
            return done;
        }

        var pool = WebsocketForJsonImpl.instance;
        int id;
        try
        {
            id = pool.CreateWs(TtsEndpoint.Url());
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            CancelByReson("连接TTS失败." + e.Message);
            return done;
        }

        currentSocketKey = id;
        pool.SetRequestHeader("Authorization", "Bearer;" + Authorization, id);
        pool.Connect(id);
        pool.OnConnected(_ => EngineLog.Log("Tts连接成功"), id);
        pool.OnError((error, _) =>
        {
            EngineLog.Log("TTS连接失败");
            if (!messageComplete)
            {
                // After the last frame the audio is whole: a connection that breaks then does not stop its playback.
                CancelByReson("连接TTS失败." + error);
            }
        }, id);
        pool.OnClosed(_ =>
        {
            EngineLog.Log("连接关闭");
            if (!messageComplete)
            {
                CancelByReson("连接TTS失败.连接在最后一帧之前关闭.");
            }
        }, id);
        pool.OnMessage((int _, byte[] message) => OnMessage(message), id);
        cancelRegistration = token.Register(() => Loom.Post(() => CancelByReson("用户取消 异步状态返回.")));

        pool.Send(Frame(BuildRequest(text, voiceType, speedRatio, pitchRatio)), id);
        ArmSilenceTimer();
        return done;
    }

    /// <summary>The first <see cref="MaxTextLength"/> units of <paramref name="text"/>, never ending in half a surrogate pair.</summary>
    public static string Cut(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= MaxTextLength)
        {
            return text;
        }

        var length = char.IsHighSurrogate(text[MaxTextLength - 1]) ? MaxTextLength - 1 : MaxTextLength;
        return text[..length];
    }

    /// <summary>The request record's JSON.</summary>
    public string BuildRequest(string? text, string? voiceType, float speedRatio, float pitchRatio)
    {
        var request = new TTSJson
        {
            app = new TTSJson.App { appid = appid, token = "access_token", cluster = "volcano_tts" },
            user = new TTSJson.User { uid = "707250408413124" },
            audio = new TTSJson.Audio
            {
                voice_type = voiceType,
                encoding = "pcm",
                compression_rate = 1,
                rate = sampleRate,
                bits = bitsPerSample,
                channel = channels,
                speed_ratio = speedRatio,
                volume_ratio = 1.0,
                pitch_ratio = pitchRatio,
            },
            request = new TTSJson.Request
            {
                reqid = Guid.NewGuid().ToString("D"),
                text = text == null ? null : Cut(text),
                text_type = "plain",
                operation = "submit",
            },
        };
        return JsonSerializer.Serialize(request, RequestJson);
    }

    /// <summary>The client frame: version 1 with a one-unit header, full request, JSON without compression, then the length and the payload.</summary>
    public static byte[] Frame(string json)
    {
        var payload = Encoding.UTF8.GetBytes(json);
        var frame = new byte[8 + payload.Length];
        frame[0] = 0x11;
        frame[1] = 0x10;
        frame[2] = 0x10;
        ByteConverter.IntToByte(frame, 4, payload.Length);
        payload.CopyTo(frame, 8);
        return frame;
    }

    private void OnMessage(byte[] message)
    {
        if (token.IsCancellationRequested || completionSource == null)
        {
            return;
        }

        if (!messageComplete)
        {
            ArmSilenceTimer();
        }

        var (reason, last) = Read(message);
        if (reason == null && !last)
        {
            return;
        }

        // The last frame, or a message that ended the stream early (a frame that does not parse
        // included): either way the audio received so far is what the service gave, and it is
        // handed on before the synthesis fails, whose awaiting caller may resume at once.
        ClearSilenceTimer();
        EngineLog.Log("服务器发送完了.");
        var bytes = 0L;
        foreach (var chunk in rawAudioContent)
        {
            bytes += chunk.Length;
        }

        duration = (float)bytes / BytesPerSecond;
        completeAudio?.Invoke(rawAudioContent, token);
        messageComplete = true;
        if (reason != null)
        {
            CancelByReson(reason);
        }
    }

    // Reads one service frame: a failure reason, or whether it was the last audio frame.
    private (string? Reason, bool Last) Read(byte[] message)
    {
        if (message.Length < 4)
        {
            return ("TTS Error:消息太短.", false);
        }

        var headerSize = message[0] & 0x0F;
        var type = message[1] >> 4;
        var flags = message[1] & 0x0F;
        var gzip = (message[2] & 0x0F) == 1;
        var start = headerSize * 4;
        if (headerSize == 0 || start > message.Length)
        {
            return ("TTS Error:消息头不完整.", false);
        }

        if (headerSize != 1)
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "           Header extensions: {0}", Convert.ToHexString(message, 4, start - 4)));
        }

        var payload = message.AsSpan(start);
        switch (type)
        {
            case 0xF:
                {
                    if (payload.Length < 8 || Text(payload[8..], gzip) is not { } error)
                    {
                        return ("TTS Error:消息不完整.", false);
                    }

                    EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "          Error message code: {0}", EndianUtils.ReadInt32(message, start)));
                    EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "          Error message size: {0} bytes", EndianUtils.ReadInt32(message, start + 4)));
                    EngineLog.Log("               Error message: " + error);
                    return ("TTS Error:" + error, false);
                }

            case 0xC:
                {
                    if (payload.Length < 4 || Text(payload[4..], gzip) is not { } front)
                    {
                        return ("TTS Error:消息不完整.", false);
                    }

                    EngineLog.Log("            Frontend message: " + front);
                    return ("TTS Error:" + front, false);
                }

            case 0xB when flags == 0:
                EngineLog.Log("Payload size: 0");
                return (null, false);
            case 0xB:
                {
                    if (payload.Length < 8)
                    {
                        return ("TTS Error:消息不完整.", false);
                    }

                    var sequence = EndianUtils.ReadInt32(message, start);
                    var audio = payload[8..].ToArray();
                    AddAudio(audio, sequence);
                    EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "             Sequence number: {0}", sequence));
                    EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "                Payload size: {0} bytes", audio.Length));
                    return (null, sequence < 0);
                }

            default:
                EngineLog.Log("undefined message type!");
                return ("TTS Error:undefined message type!", false);
        }
    }

    // The UTF-8 text of an error payload, gunzipped first when it says so (bounded); null when it does not decompress.
    private static string? Text(ReadOnlySpan<byte> payload, bool gzip)
    {
        if (!gzip)
        {
            return Encoding.UTF8.GetString(payload);
        }

        try
        {
            using var zipped = new System.IO.Compression.GZipStream(new MemoryStream(payload.ToArray()), System.IO.Compression.CompressionMode.Decompress);
            var buffer = new byte[MaxErrorText];
            var read = zipped.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            return Encoding.UTF8.GetString(buffer, 0, read);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private void AddAudio(byte[] audio, int sequence)
    {
        rawAudioContent.Add(audio);
        var cached = audioCache.Add(decoder.Decode(audio));

        if (clip == null && ((sequence > 0 && cached >= 2) || (sequence < 0 && cached >= 1)))
        {
            PlayAudio();
        }
    }

    private void PlayAudio()
    {
        clip = AudioClip.Create("Streamed Clip", ClipFrames, channels, sampleRate, onPcmReadercallback, position => currentPosition = position);
        if (source == null)
        {
            audioSource = new SceneObject("TTSAudioSource");
            source = audioSource.AddComponent<AudioSource>();
        }

        source.Clip = clip;
        source.Play();
    }

    // Audio thread: copies the samples from currentPosition on; past the received audio it plays
    // silence until more arrives, or, once the last frame is in, reports the end once. The flag is
    // read before the samples: the last frame is cached before the flag is set, so a reader that saw
    // the flag also sees all of the audio.
    private void onPcmReadercallback(float[] data)
    {
        var complete = messageComplete;
        var copied = audioCache.Read(data, currentPosition);
        currentPosition += copied;
        data.AsSpan(copied).Clear();
        if (copied < data.Length && complete && !playComplete)
        {
            playComplete = true;
            EngineLog.Log("播放完了.");
            mainThread?.Post(static tts => ((VolcEngineTTS)tts!).OnPlayedOut(), this);
        }
    }

    private void OnPlayedOut()
    {
        if (token.IsCancellationRequested)
        {
            CancelByReson("在LoomPost回来后，取消了.");
            return;
        }

        if (source == null || source.IsDestroyed)
        {
            Finish();
            return;
        }

        source.StartCoroutine(WaitForPlayback());
    }

    // Waits while the source plays and its time is below the audio's length, at most that length
    // plus 2 s of real time (a source stopped or moved elsewhere does not hold the end).
    private IEnumerator WaitForPlayback()
    {
        var until = EngineTime.Clock.RealSeconds + duration + 2;
        while (source != null && source.IsPlaying && ReferenceEquals(source.Clip, clip) && source.Time < duration && EngineTime.Clock.RealSeconds < until)
        {
            yield return new WaitForRealSeconds(0.05f);
        }

        if (token.IsCancellationRequested)
        {
            CancelByReson("在LoomPost回来后，取消了.");
        }
        else
        {
            Finish();
        }
    }

    private void Finish()
    {
        Release();
        var done = completionSource;
        completionSource = null;
        done?.TrySetResult(rawAudioContent);
    }

    private void CancelByReson(string reason)
    {
        Release();
        var done = completionSource;
        completionSource = null;
        done?.TrySetException(new InvalidOperationException(reason));
    }

    // (Re)starts the wait for the service's next frame; a service silent for that long fails the synthesis.
    private void ArmSilenceTimer()
    {
        ClearSilenceTimer();
        silenceTimer = Tick.SetTimeout(
            () =>
            {
                silenceTimer = null;
                EngineLog.Log("TTS服务没有回应");
                CancelByReson(string.Create(CultureInfo.InvariantCulture, $"连接TTS失败.服务{SilenceSeconds}秒内没有回应."));
            },
            SilenceSeconds);
    }

    private void ClearSilenceTimer()
    {
        if (silenceTimer is { } timer)
        {
            silenceTimer = null;
            Tick.ClearTimeout(timer);
        }
    }

    private void Release()
    {
        ClearSilenceTimer();
        cancelRegistration.Dispose();
        if (currentSocketKey is { } id)
        {
            currentSocketKey = null;
            WebsocketForJsonImpl.instance.Close(id);
        }

        if (source != null && !source.IsDestroyed)
        {
            source.Stop();
            source.Clip = null;
        }

        if (audioSource != null)
        {
            audioSource.Destroy();
            audioSource = null;
            source = null;
        }
    }
}
