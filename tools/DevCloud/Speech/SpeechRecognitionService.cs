using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Encodings.Web;
using System.Text.Json;
using DevCloud.Faults;
using Microsoft.AspNetCore.Http.Features;

namespace DevCloud.Speech;

/// <summary>
/// The real-time speech-recognition websocket at "/asr/v2/{appid}". The address must be signed with
/// the configured key for the configured application and key id (checked by
/// <see cref="RecognitionSignature"/>, never by the client's signer) and not be expired; otherwise
/// the socket answers one error message (code 4002) and closes. An accepted client streams 16 kHz
/// 16-bit mono PCM frames and gets JSON messages back: by default a start of sentence when speech
/// begins, partial texts while it goes on, and once it has been silent for the address's
/// <c>vad_silence_time</c> (or has gone on for 3 s, the longest sentence, as a steady tone does)
/// the final result <see cref="Sentence"/>. Scripted faults replace that. The address is checked
/// before anything is buffered; at most <see cref="MaxRecognitions"/> run at once (the next one
/// gets code 4006 and is closed), one that sends no audio for
/// <see cref="DevCloudOptions.RecognitionIdleLimit"/> gets code 4008 and is closed, and each
/// recognition keeps at most 2 MiB of its audio.
/// </summary>
public sealed class SpeechRecognitionService(FaultScript faults, DevCloudOptions options) : IDevCloudService
{
    public const string ServiceName = "asr";
    public const string PathPrefix = "/asr/v2/";

    /// <summary>What the default script recognises.</summary>
    public const string Sentence = "你好，这是本地语音识别。";

    /// <summary>How many of the latest recognitions <see cref="Sessions"/> keeps.</summary>
    public const int KeptSessions = 32;

    /// <summary>How many recognitions run at once.</summary>
    public const int MaxRecognitions = 32;

    /// <summary>The codes of a recognition refused for want of a free one, and of one whose audio stopped coming.</summary>
    public const int TooManyRecognitions = 4006;
    public const int NoAudio = 4008;

    private const string NoAudioText = "客户端数据上传超时";
    private const int MaxFrameBytes = 64 * 1024;
    private const int MaxKeptAudioBytes = 2 * 1024 * 1024;
    private const int BytesPerMs = 32;
    private const int SpeechLevel = 500;
    private const int PartialEveryMs = 300;
    private const int DefaultSilenceMs = 800;
    private const int MaxSentenceMs = 3000;

    private static readonly JsonSerializerOptions ReplyJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    private readonly ConcurrentQueue<AsrSession> _sessions = new();
    private readonly ConnectionSlots _recognitions = new(MaxRecognitions);

    public string Name => ServiceName;

    /// <summary>What the latest recognitions received and answered, oldest first.</summary>
    public IReadOnlyCollection<AsrSession> Sessions => _sessions;

    /// <summary>Forgets the recognitions served so far.</summary>
    public void Clear() => _sessions.Clear();

    public void Map(IEndpointRouteBuilder routes) =>
        routes.Map(PathPrefix + "{appid}", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? string.Empty;
            var verdict = Check("ws://" + context.Request.Host.Value + target, options.Time.GetUtcNow());
            var query = Query(target);
            var accepted = verdict == RecognitionSignature.Verdict.Accepted;
            var slot = accepted ? _recognitions.TryTake() : null;
            var session = new AsrSession { Verdict = verdict, Fault = slot != null ? faults.Take(ServiceName) : Fault.None };
            Keep(session);
            try
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                if (slot == null)
                {
                    var refusal = accepted ? new Reply(TooManyRecognitions, "并发识别数超过上限", null) : new Reply(4002, "鉴权失败: " + verdict, null);
                    await ReplyAsync(socket, session, refusal, context.RequestAborted);
                    await CloseAsync(socket, context.RequestAborted);
                    return;
                }

                var silenceMs = query.TryGetValue("vad_silence_time", out var vad) && int.TryParse(vad, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms > 0 ? ms : DefaultSilenceMs;
                try
                {
                    await ServeAsync(socket, session, silenceMs, context.RequestAborted);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException)
                {
                    // The client went away; what it sent is kept.
                }
            }
            finally
            {
                slot?.Dispose(); // free before the session says it ended, so a client told of the end finds a slot
                session.End();
            }
        });

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [("speech-recognition websocket", "ws://" + baseAddress.Authority + PathPrefix + options.AsrAppId)];

    private RecognitionSignature.Verdict Check(string url, DateTimeOffset now)
    {
        var verdict = RecognitionSignature.Check(url, options.AsrSecretKey, now);
        if (verdict != RecognitionSignature.Verdict.Accepted)
        {
            return verdict;
        }

        var query = Query(url[url.IndexOf("/asr/", StringComparison.Ordinal)..]);
        var path = url[..url.IndexOf('?', StringComparison.Ordinal)];
        return path.EndsWith(PathPrefix + options.AsrAppId, StringComparison.Ordinal)
            && query.TryGetValue("secretid", out var id) && id == options.AsrSecretId
            ? verdict
            : RecognitionSignature.Verdict.BadSignature;
    }

    private static Dictionary<string, string> Query(string target)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        var question = target.IndexOf('?', StringComparison.Ordinal);
        if (question < 0)
        {
            return pairs;
        }

        foreach (var part in target[(question + 1)..].Split('&'))
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0)
            {
                pairs.TryAdd(Uri.UnescapeDataString(part[..equals]), Uri.UnescapeDataString(part[(equals + 1)..]));
            }
        }

        return pairs;
    }

    private void Keep(AsrSession session)
    {
        _sessions.Enqueue(session);
        while (_sessions.Count > KeptSessions && _sessions.TryDequeue(out _))
        {
        }
    }

    private async Task ServeAsync(WebSocket socket, AsrSession session, int silenceMs, CancellationToken cancel)
    {
        var voiceId = Guid.NewGuid().ToString("D");
        if (session.Fault != Fault.NeverAnswer)
        {
            await ReplyAsync(socket, session, new Reply(0, "success", null) { VoiceId = voiceId }, cancel);
        }

        var script = new Script(session.Fault, silenceMs);
        var buffer = new byte[MaxFrameBytes];
        while (socket.State == WebSocketState.Open)
        {
            var receive = SocketMessages.ReceiveAsync(socket, buffer, cancel);
            if (!await WithinAsync(receive, options.RecognitionIdleLimit, cancel))
            {
                await ReplyAsync(socket, session, new Reply(NoAudio, NoAudioText, null) { VoiceId = voiceId }, cancel);
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel);
                await WithinAsync(receive, TimeSpan.FromSeconds(1), cancel);
                return;
            }

            if (await receive is not ({ } type, var length))
            {
                return;
            }

            if (type == WebSocketMessageType.Close)
            {
                await CloseAsync(socket, cancel);
                return;
            }

            if (type != WebSocketMessageType.Binary)
            {
                continue;
            }

            session.Add(buffer.AsSpan(0, length), MaxKeptAudioBytes);
            foreach (var step in script.Hear(buffer.AsSpan(0, length)))
            {
                if (step is null)
                {
                    await CloseAsync(socket, cancel);
                    return;
                }

                await ReplyAsync(socket, session, step with { VoiceId = voiceId }, cancel);
                if (step.Code != 0)
                {
                    await CloseAsync(socket, cancel);
                    return;
                }
            }
        }
    }

    // Whether the receive ended within the time; one that has not goes on, and its end (the
    // client's close, or the socket's) is observed here.
    private async Task<bool> WithinAsync(Task receive, TimeSpan limit, CancellationToken cancel)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var expiry = Task.Delay(limit, options.Time, timer.Token);
        var first = await Task.WhenAny(receive, expiry);
        await timer.CancelAsync();
        if (first == receive)
        {
            return true;
        }

        _ = receive.ContinueWith(t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return false;
    }

    private static async Task ReplyAsync(WebSocket socket, AsrSession session, Reply reply, CancellationToken cancel)
    {
        var json = JsonSerializer.Serialize(reply, ReplyJson);
        session.Answer(json);
        await socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, endOfMessage: true, cancel);
    }

    private static async Task CloseAsync(WebSocket socket, CancellationToken cancel)
    {
        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cancel);
        }
    }

    /// <summary>One message to the client, in the service's field names.</summary>
    private sealed record Reply(int Code, string Message, ReplyResult? Result)
    {
        public string? VoiceId { get; init; }

        public string MessageId { get; init; } = Guid.NewGuid().ToString("N");
    }

    private sealed record ReplyResult(int SliceType, int Index, int StartTime, int EndTime, string VoiceTextStr)
    {
        public int WordSize { get; init; }

        public IReadOnlyList<object> WordList { get; init; } = [];
    }

    // What the service says after each frame: replies in order, a null for "close now".
    private sealed class Script(Fault fault, int silenceMs)
    {
        private long _heardMs;
        private long _speechMs;
        private long _silentMs;
        private long _sentenceStart = -1;
        private int _partials;
        private bool _done;

        public IEnumerable<Reply?> Hear(ReadOnlySpan<byte> pcm)
        {
            var ms = pcm.Length / BytesPerMs;
            var loud = Level(pcm) >= SpeechLevel;
            var before = _heardMs;
            _heardMs += ms;
            return fault switch
            {
                Fault.NeverAnswer => [],
                Fault.FinalOnly => Once(before < 500 && _heardMs >= 500, Result(2, Sentence)),
                Fault.ErrorCode => Once(before < 200 && _heardMs >= 200, new Reply(NoAudio, NoAudioText, null)),
                Fault.EarlyClose => Once(before < 300 && _heardMs >= 300, null),
                Fault.PartialsThenSilence => Scripted(before),
                _ => Listen(loud, ms),
            };
        }

        private static IEnumerable<Reply?> Once(bool now, Reply? reply) => now ? [reply] : [];

        private List<Reply?> Scripted(long before)
        {
            var replies = new List<Reply?>();
            foreach (var (at, slice, text) in new[] { (200L, 0, string.Empty), (400L, 1, Sentence[..3]), (600L, 1, Sentence[..6]) })
            {
                if (before < at && _heardMs >= at)
                {
                    replies.Add(Result(slice, text));
                }
            }

            return replies;
        }

        // Speech is any frame at or above the level: a start of sentence when it begins, a longer
        // prefix of the sentence every stretch of speech, the whole sentence after enough silence.
        private List<Reply?> Listen(bool loud, int ms)
        {
            if (_done && !loud)
            {
                return [];
            }

            if (loud)
            {
                var replies = new List<Reply?>();
                if (_sentenceStart < 0 || _done)
                {
                    _done = false;
                    _sentenceStart = _heardMs - ms;
                    _speechMs = 0;
                    _partials = 0;
                    replies.Add(Result(0, string.Empty));
                }

                _silentMs = 0;
                _speechMs += ms;
                if (_speechMs >= MaxSentenceMs)
                {
                    _done = true;
                    replies.Add(Result(2, Sentence));
                }
                else if (_speechMs / PartialEveryMs > _partials)
                {
                    _partials++;
                    replies.Add(Result(1, Sentence[..Math.Min(Sentence.Length - 1, _partials * 2)]));
                }

                return replies;
            }

            if (_sentenceStart < 0)
            {
                return [];
            }

            _silentMs += ms;
            if (_silentMs < silenceMs)
            {
                return [];
            }

            _done = true;
            return [Result(2, Sentence)];
        }

        private Reply Result(int slice, string text) =>
            new(0, "success", new ReplyResult(slice, 0, (int)Math.Max(0, _sentenceStart), (int)_heardMs, text));

        private static double Level(ReadOnlySpan<byte> pcm)
        {
            var sum = 0.0;
            var count = pcm.Length / 2;
            for (var i = 0; i < count; i++)
            {
                double sample = BinaryPrimitives.ReadInt16LittleEndian(pcm[(2 * i)..]);
                sum += sample * sample;
            }

            return count == 0 ? 0 : Math.Sqrt(sum / count);
        }
    }
}

/// <summary>One recognition as DevCloud served it: the address's verdict, the fault it ran with, the audio it took and what it answered.</summary>
public sealed class AsrSession
{
    private readonly List<byte> _audio = new();
    private readonly List<string> _answers = new();
    private bool _ended;

    public RecognitionSignature.Verdict Verdict { get; init; }

    public Fault Fault { get; init; }

    /// <summary>Every PCM byte received, in order (up to a limit).</summary>
    public byte[] ReceivedAudio
    {
        get
        {
            lock (_audio)
            {
                return [.. _audio];
            }
        }
    }

    /// <summary>Whether the connection is over: nothing more arrives or is answered.</summary>
    public bool Ended => Volatile.Read(ref _ended);

    /// <summary>How many audio frames arrived.</summary>
    public int Frames { get; private set; }

    /// <summary>The JSON messages sent, in order.</summary>
    public IReadOnlyList<string> Answers
    {
        get
        {
            lock (_answers)
            {
                return [.. _answers];
            }
        }
    }

    internal void Add(ReadOnlySpan<byte> pcm, int limit)
    {
        lock (_audio)
        {
            Frames++;
            if (_audio.Count + pcm.Length <= limit)
            {
                _audio.AddRange(pcm);
            }
        }
    }

    internal void End() => Volatile.Write(ref _ended, true);

    internal void Answer(string json)
    {
        lock (_answers)
        {
            _answers.Add(json);
        }
    }
}
