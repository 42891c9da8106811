using System.Security.Cryptography;
using System.Text.Json;
using Engine.Logging;
using Ostrel;
using VornLib;
using Ws;

namespace Assets.Scripts.ASR;

/// <summary>
/// The socket client of one recognition: opens the signed address, streams every microphone frame
/// as 16-bit PCM, and turns the service's messages into a final result (<see cref="onAsrCallBack"/>)
/// and partial ones (<see cref="onAsrRealTimeCallBack"/>). After a partial result a silence timer of
/// <see cref="delayTime"/> ms ends the utterance with that text unless another message comes. A
/// connection that fails, an error code, a microphone that does not start, credentials that cannot
/// stand in the address, and a socket the service closes before its final result (with no silence
/// timer left to finish) all end it with the empty text, as does a service that has not said a
/// word (its greeting comes first) within <see cref="AnswerSeconds"/> of the start. Main thread only.
/// </summary>
public sealed class TxASRController
{
    private static readonly JsonSerializerOptions ReplyJson = new() { IncludeFields = true };

    private readonly string app_id_;
    private readonly string secret_id_;
    private readonly string secret_key_;
    private readonly int vad_silence_time_;
    private int? silenceTimer;
    private int? answerTimer;
    private bool capturing;

    internal TxASRController(string appId, string secretId, string secretKey, int vadSilenceTime)
    {
        app_id_ = appId;
        secret_id_ = secretId;
        secret_key_ = secretKey;
        vad_silence_time_ = vadSilenceTime;
    }

    /// <summary>How long the service may take, from the start, to send its first message.</summary>
    public const float AnswerSeconds = 10;

    /// <summary>Every frame sent, in order.</summary>
    public List<byte[]> rawAudio { get; } = new();

    /// <summary>Milliseconds of silence after a partial result before the utterance ends.</summary>
    public int delayTime { get; set; } = 5000;

    public int? webSocketIndex { get; private set; }

    /// <summary>The final result: the text (empty when nothing was recognised) and the audio (null when there is none).</summary>
    public Action<string, List<byte[]>?>? onAsrCallBack { get; set; }

    /// <summary>A partial result: the text so far and the audio sent so far.</summary>
    public Action<string, List<byte[]>>? onAsrRealTimeCallBack { get; set; }

    /// <summary>Opens the socket to the signed address of <see cref="AsrEndpoint.ServiceUrl"/>.</summary>
    public void Start()
    {
        var url = ParseURI();
        if (url == null)
        {
            Finish(string.Empty, null);
            return;
        }

        var pool = WebsocketForJsonImpl.instance;
        var id = pool.CreateWs(url);
        webSocketIndex = id;
        pool.Connect(id);
        pool.OnConnected(_ => EngineLog.Log("ASR连接成功"), id);
        pool.OnError((_, _) =>
        {
            EngineLog.Log("ASR连接失败");
            Release();
            Finish(string.Empty, null);
        }, id);
        pool.OnClosed(_ =>
        {
            EngineLog.Log("ASR连接关闭");
            CloseSocket();
            if (silenceTimer == null)
            {
                // Nothing more can arrive and no silence timer is left to end the utterance.
                Finish(string.Empty, null);
            }
        }, id);
        pool.OnMessage((int _, string text) => OnMessage(text), id);
        answerTimer = Tick.SetTimeout(
            () =>
            {
                answerTimer = null;
                EngineLog.Log("ASR服务没有回应");
                Release();
                Finish(string.Empty, null);
            },
            AnswerSeconds);
    }

    /// <summary>Starts the microphone at 16 kHz in 10 ms frames and streams them; a microphone that does not start ends the utterance.</summary>
    public void StartCapsAudio()
    {
        var mic = Mic.Instance;
        if (mic.StartRecording(16000, 10))
        {
            capturing = true;
            mic.OnSampleReady += OnSample;
        }
        else
        {
            Finish(string.Empty, null);
        }
    }

    /// <summary>Stops the microphone this recognition started; one that never captured leaves the shared microphone alone.</summary>
    public void StopCapsAudio()
    {
        if (!capturing)
        {
            return;
        }

        capturing = false;
        Mic.Instance.StopRecording();
        Mic.Instance.OnSampleReady -= OnSample;
    }

    /// <summary>Closes the socket and clears the timers; no event of this recognition runs afterwards.</summary>
    public void Release()
    {
        ClearAnswerTimer();
        ClearSilenceTimer();
        CloseSocket();
    }

    // Closes the socket and takes it out of the pool: frames captured afterwards are no longer sent.
    private void CloseSocket()
    {
        if (webSocketIndex is { } id)
        {
            webSocketIndex = null;
            WebsocketForJsonImpl.instance.Close(id);
        }
    }

    /// <summary>The signed address with a fresh time, nonce and voice id; null (logged) when it cannot be made.</summary>
    private string? ParseURI()
    {
        try
        {
            var (scheme, host) = AsrEndpoint.Of(AsrEndpoint.ServiceUrl);
            var url = TxRecognitionUrl.Build(
                scheme, host, app_id_, secret_id_, secret_key_, vad_silence_time_, DateTimeOffset.UtcNow, RandomNumberGenerator.GetInt32(0, 1_000_000_000), Guid.NewGuid());
            if (url == null)
            {
                EngineLog.Error("ASR参数错误: appid 和 secretid 只能含字母、数字、\"_\" 和 \"-\".");
            }

            return url;
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error("ASR连接失败." + e.Message);
            return null;
        }
    }

    private void OnSample(int index, float[] samples)
    {
        var frame = Pcm16.FromSamples(samples);
        rawAudio.Add(frame);
        if (webSocketIndex is { } id)
        {
            WebsocketForJsonImpl.instance.Send(frame, id);
        }
    }

    private void OnMessage(string text)
    {
        ClearAnswerTimer();
        EngineLog.Log(BridgeLogText.Clip(text));
        WSData? data;
        try
        {
            data = JsonSerializer.Deserialize<WSData>(text, ReplyJson);
        }
        catch (JsonException e)
        {
            EngineLog.Error("ASR消息无法解析: " + e.Message);
            return;
        }

        if (data == null)
        {
            return;
        }

        if (data.code != 0)
        {
            Finish(string.Empty, null);
            return;
        }

        if (data.result is not { } result)
        {
            return;
        }

        ClearSilenceTimer();
        var said = result.voice_text_str ?? string.Empty;
        if (result.slice_type == 1)
        {
            EngineLog.Log("ASR 中间结果返回: " + said);
            onAsrRealTimeCallBack?.Invoke(said, rawAudio);
        }

        if (result.slice_type == 2)
        {
            EngineLog.Log("ASR 最终结果返回: " + said);
            Finish(said, rawAudio);
            return;
        }

        silenceTimer = Tick.SetTimeout(() =>
        {
            silenceTimer = null;
            Finish(said, rawAudio);
        }, delayTime / 1000f, true);
    }

    private void ClearAnswerTimer()
    {
        if (answerTimer is { } timer)
        {
            answerTimer = null;
            Tick.ClearTimeout(timer);
        }
    }

    private void ClearSilenceTimer()
    {
        if (silenceTimer is { } timer)
        {
            silenceTimer = null;
            Tick.ClearTimeout(timer);
        }
    }

    // Reports the end once (its receiver stops capturing and releases this client); whatever comes
    // after (a late message, the socket's close) finds nothing to report.
    private void Finish(string text, List<byte[]>? audio)
    {
        var done = onAsrCallBack;
        if (done == null)
        {
            return;
        }

        onAsrCallBack = null;
        onAsrRealTimeCallBack = null;
        done(text, audio);
    }

    /// <summary>One message of the service.</summary>
    public sealed class WSData
    {
        public int code;
        public string? message;
        public string? voice_id;
        public string? message_id;
        public Result? result;
    }

    public sealed class Result
    {
        public int slice_type;
        public int index;
        public int start_time;
        public int end_time;
        public string? voice_text_str;
        public int word_size;
        public List<Word>? word_list;
    }

    public sealed class Word
    {
    }
}
