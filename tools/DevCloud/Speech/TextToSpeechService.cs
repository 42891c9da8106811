/*
 * Answers one speech request per websocket connection and remembers what was sent. Map takes a
 * scripted fault for the connection and hands both to ServeAsync, which reads one message, lets
 * ReadRequest check it, records a TtsSession and has SpeechAudio make the PCM. StreamAsync then
 * cuts the PCM into frames, with the fault deciding which frames go out, and ServeAsync closes the
 * socket afterwards. Header, Audio, Error and Frontend build the bytes; their multi-byte integers
 * are big-endian. Connections share the session queue, from which the oldest entries are dropped.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using DevCloud.Faults;

namespace DevCloud.Speech;

/// <summary>
/// The text-to-speech binary websocket at <see cref="PathOf"/>: the handshake must carry
/// "Authorization: Bearer;" and the configured token (else 401); the client sends one framed JSON
/// request and gets the speech back as framed 24 kHz mono PCM, 200 ms a frame, with sequence numbers
/// 1, 2, … and the last one negative. Scripted faults change what comes back.
/// </summary>
public sealed class TextToSpeechService(FaultScript faults, DevCloudOptions options) : IDevCloudService
{
    public const string ServiceName = "tts";
    public const string PathOf = "/api/v1/tts/ws_binary";

    /// <summary>Bytes of audio per frame: 200 ms.</summary>
    public const int FrameBytes = SpeechAudio.SampleRate * 2 / 5;

    /// <summary>
    /// Bounds the whole message, 8 bytes of framing included, so the JSON can take at most 65,528
    /// bytes. SocketMessages closes the socket on a longer one.
    /// </summary>
    private const int MaxRequestBytes = 64 * 1024;

    /// <summary>How many of the latest syntheses <see cref="Sessions"/> keeps.</summary>
    public const int KeptSessions = 32;

    private readonly ConcurrentQueue<TtsSession> _sessions = new();

    public string Name => ServiceName;

    /// <summary>What the latest served syntheses received and sent, oldest first.</summary>
    public IReadOnlyCollection<TtsSession> Sessions => _sessions;

    /// <summary>
    /// The fault is taken before the request is read, so a connection whose request turns out
    /// malformed uses one up as well.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes) =>
        WebSocketEndpoint.Map(
            routes,
            PathOf,
            (socket, cancel) => ServeAsync(socket, faults.Take(ServiceName), cancel),
            context => context.Request.Headers.Authorization.ToString() == "Bearer;" + options.TtsToken ? null : StatusCodes.Status401Unauthorized);

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [("text-to-speech websocket", "ws://" + baseAddress.Authority + PathOf)];

    /// <summary>
    /// Packs type and flags into the second byte: type 0xB with flags 1 gives 0xB1. With extensions
    /// the header is 8 bytes instead of 4, so callers place what follows by header.Length unless
    /// they always ask for the short form.
    /// </summary>
    private static byte[] Header(int type, int flags, int compression, bool extensions) =>
        extensions ? [0x12, (byte)((type << 4) | flags), (byte)compression, 0, 0xEE, 0xEE, 0xEE, 0xEE] : [0x11, (byte)((type << 4) | flags), (byte)compression, 0];

    /// <summary>
    /// Layout: header, 4-byte sequence, 4-byte PCM length, PCM. The length counts only the PCM, and
    /// the sequence is negative on the closing frame.
    /// </summary>
    private static byte[] Audio(int sequence, ReadOnlySpan<byte> pcm, bool extensions)
    {
        var header = Header(0xB, 1, 0, extensions);
        var frame = new byte[header.Length + 8 + pcm.Length];
        header.CopyTo(frame, 0);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(header.Length), sequence);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(header.Length + 4), pcm.Length);
        pcm.CopyTo(frame.AsSpan(header.Length + 8));
        return frame;
    }

    /// <summary>
    /// Layout: 4-byte header, error code, message length, message. The fixed offsets 4, 8 and 12
    /// hold only because the header is built without extensions.
    /// </summary>
    private static byte[] Error(string text, bool gzip)
    {
        var message = Encoding.UTF8.GetBytes(text);
        if (gzip)
        {
            using var zipped = new MemoryStream();
            // The gzip stream has to be disposed before ToArray, since it writes its last block
            // and trailer then; leaveOpen keeps the memory stream usable.
            using (var zip = new GZipStream(zipped, CompressionLevel.Fastest, leaveOpen: true))
            {
                zip.Write(message);
            }

            message = zipped.ToArray();
        }

        var header = Header(0xF, 0, gzip ? 1 : 0, false);
        var frame = new byte[header.Length + 8 + message.Length];
        header.CopyTo(frame, 0);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), 3011);
        // The length is that of the bytes sent, so the compressed size when gzip is on.
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(8), message.Length);
        message.CopyTo(frame, 12);
        return frame;
    }

    /// <summary>
    /// Unlike audio and error frames, this one has no number between header and length, so its text
    /// starts at byte 8.
    /// </summary>
    private static byte[] Frontend(string text)
    {
        var message = Encoding.UTF8.GetBytes(text);
        var frame = new byte[8 + message.Length];
        Header(0xC, 0, 0, false).CopyTo(frame, 0);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), message.Length);
        message.CopyTo(frame, 8);
        return frame;
    }

    // The request's text, or null when the frame is not a full client request with a JSON payload.
    private static string? ReadRequest(byte[] frame, int length, out string json)
    {
        json = string.Empty;
        if (length < 8 || frame[0] != 0x11 || frame[1] >> 4 != 1 || frame[2] >> 4 != 1)
        {
            return null;
        }

        var size = BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(4));
        // The declared size must match the rest of the message exactly; a 108-byte message must
        // declare 100. Both truncated and trailing data are refused.
        if (size < 0 || size != length - 8)
        {
            return null;
        }

        json = Encoding.UTF8.GetString(frame, 8, size);
        try
        {
            using var document = JsonDocument.Parse(json);
            // A JSON null as text counts as an empty text and is still synthesised; only a missing
            // property refuses the request.
            return document.RootElement.TryGetProperty("request", out var request) && request.TryGetProperty("text", out var text)
                ? text.GetString() ?? string.Empty
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async Task ServeAsync(WebSocket socket, Fault fault, CancellationToken cancel)
    {
        var buffer = new byte[MaxRequestBytes];
        if (await SocketMessages.ReceiveAsync(socket, buffer, cancel) is not ({ } type, var length))
        {
            // The message was too big and ReceiveAsync has already closed the socket, so no error
            // frame can follow.
            return;
        }

        var json = string.Empty;
        var text = type == WebSocketMessageType.Binary ? ReadRequest(buffer, length, out json) : null;
        if (text == null)
        {
            await SendAsync(socket, Error("bad request frame", gzip: false), cancel);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cancel);
            return;
        }

        // Started before synthesis, so FirstAudioAfter includes the time taken to make the speech.
        var watch = Stopwatch.StartNew();
        var session = new TtsSession { Request = json, Fault = fault };
        // Queued before synthesis, so a session is visible while still running; refused requests
        // leave none.
        _sessions.Enqueue(session);
        while (_sessions.Count > KeptSessions && _sessions.TryDequeue(out _))
        {
        }
        var pcm = await SpeechAudio.SynthesiseAsync(text, cancel);
        await StreamAsync(socket, session, pcm, watch, cancel);
        if (socket.State == WebSocketState.Open)
        {
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cancel);
        }
    }

    private static async Task StreamAsync(WebSocket socket, TtsSession session, byte[] pcm, Stopwatch watch, CancellationToken cancel)
    {
        var fault = session.Fault;
        var extensions = fault == Fault.HeaderExtensions;
        switch (fault)
        {
            case Fault.FrontendMessage:
                await SendAsync(socket, Frontend("{\"phonemes\":\"front-end only\"}"), cancel);
                return;
            case Fault.GzipError:
                await SendAsync(socket, Error("quota exceeded (compressed)", gzip: true), cancel);
                return;
            case Fault.UnknownMessageType:
                await SendAsync(socket, [0x11, 0x91, 0, 0, 0, 0, 0, 0], cancel);
                return;
            case Fault.SingleFrame:
                session.FirstAudioAfter = watch.Elapsed;
                session.Add(pcm);
                await SendAsync(socket, Audio(-1, pcm, extensions), cancel);
                return;
            case Fault.NeverAnswer:
                // Ends only by cancellation, which throws, so the normal close in ServeAsync is
                // not reached.
                await Task.Delay(Timeout.Infinite, cancel);
                return;
        }

        // One byte more than a normal frame makes 9,601, so a 16-bit sample is split across two
        // frames and the client has to join the halves.
        var frameBytes = fault == Fault.OddFrames ? FrameBytes + 1 : FrameBytes;
        // Rounds up: 20,000 bytes make three frames of 9,600, 9,600 and 800. Empty PCM still gets
        // one frame, so that the client sees an end.
        var frames = Math.Max(1, (pcm.Length + frameBytes - 1) / frameBytes);
        var sequence = fault == Fault.FirstSequenceZero ? 0 : 1;
        for (var i = 0; i < frames; i++)
        {
            var last = i == frames - 1;
            // These faults replace the last audio frame, so the negative sequence number never
            // arrives. Speech that fits one frame therefore yields no audio at all. EarlyClose
            // maps to an empty array, which skipEmpty drops, leaving just the close.
            if (last && fault is Fault.EarlyClose or Fault.ErrorAfterAudio or Fault.ShortFrame or Fault.FrontendAfterAudio or Fault.UnknownAfterAudio)
            {
                await SendAsync(socket, fault switch
                {
                    Fault.ErrorAfterAudio => Error("synthesis failed midway", gzip: false),
                    Fault.ShortFrame => [0x13, 0xB1, 0, 0, 0, 0, 0, 1],
                    Fault.FrontendAfterAudio => Frontend("{\"phonemes\":\"cut short\"}"),
                    Fault.UnknownAfterAudio => [0x11, 0x91, 0, 0, 0, 0, 0, 0],
                    _ => [],
                }, cancel, skipEmpty: true);
                return;
            }

            var start = Math.Min(i * frameBytes, pcm.Length);
            var chunk = pcm.AsSpan(start, Math.Min(frameBytes, pcm.Length - start));
            session.FirstAudioAfter ??= watch.Elapsed;
            // Recorded before the send, so a client that has the frame already finds its audio in
            // the session.
            session.Add(chunk);
            // Three frames are numbered 1, 2, -3, or 0, 1, -2 when the fault starts at zero.
            await SendAsync(socket, Audio(last ? -sequence : sequence, chunk, extensions), cancel);
            sequence++;
            if (fault == Fault.Acknowledgements)
            {
                // A bare 4-byte header of the audio type with flags 0, carrying neither sequence
                // nor length; it follows the last audio frame too.
                await SendAsync(socket, Header(0xB, 0, 0, false), cancel);
            }

            if (fault == Fault.SlowDelivery)
            {
                // Waits 400 ms for each 200 ms of audio, so delivery is slower than playback.
                await Task.Delay(TimeSpan.FromMilliseconds(400), cancel);
            }
        }
    }

    private static async Task SendAsync(WebSocket socket, byte[] frame, CancellationToken cancel, bool skipEmpty = false)
    {
        // Without this an empty array would go out as an empty binary message.
        if (skipEmpty && frame.Length == 0)
        {
            return;
        }

        await socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, cancel);
    }
}

/// <summary>One synthesis as DevCloud served it: the request's JSON, the fault it ran with and the PCM it sent, in order.</summary>
public sealed class TtsSession
{
    /// <summary>
    /// Also serves as the lock: the connection appends while others may read, and SentAudio returns
    /// a copy.
    /// </summary>
    private readonly List<byte> _sent = new();

    public required string Request { get; init; }

    public Fault Fault { get; init; }

    /// <summary>From the request to the first audio frame sent; null while none has gone out.</summary>
    public TimeSpan? FirstAudioAfter { get; set; }

    /// <summary>Every PCM byte sent in audio frames, in order.</summary>
    public byte[] SentAudio
    {
        get
        {
            lock (_sent)
            {
                return [.. _sent];
            }
        }
    }

    internal void Add(ReadOnlySpan<byte> pcm)
    {
        lock (_sent)
        {
            _sent.AddRange(pcm);
        }
    }
}
