/*
 * Checks the pieces a speech request is made of one at a time, without a speech service: the wave
 * writer, the chunk decoder, the text cut, the request's JSON and binary frame, the token check,
 * the stored settings and the bridge log. Most tests call a single function on fixed input and
 * compare exact bytes or text. The settings test writes to the shared synthesizer instance, which
 * is why Dispose resets it after each test.
 */
using System.Buffers.Binary;
using Assets.Scripts.ASR;
using Assets.Scripts.MessageHandler.Config;
using Assets.Scripts.MessageHandler.TTS;
using Assets.Scripts.TTS;
using TestSupport;

namespace Assets.Tests.Scripts.MessageHandler.TTS;

public sealed class SpeechRequestTests : IDisposable
{
    public void Dispose() => SpeechSynthesizerSystem3.instance.Dispose();

    /// <summary>
    /// Chunks may have odd sizes, as only the total is rounded down to whole samples: 3 + 0 + 1001
    /// is 1004 and loses nothing, 3 + 1000 is 1003 and loses one byte, and a single byte leaves
    /// just the header.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 48000 }, 48000)]
    [InlineData(new[] { 3, 0, 1001 }, 1004)]
    [InlineData(new[] { 3, 1000 }, 1002)] // a last odd byte is no sample
    [InlineData(new[] { 1 }, 0)]
    public void A_wave_holds_the_chunks_in_order_behind_a_44_byte_header_in_whole_samples(int[] sizes, int total)
    {
        // Chunk i starts counting at i, so the first holds 0, 1, 2 and the third 2, 3, 4; chunks
        // written in the wrong order would change the bytes.
        var chunks = sizes.Select((size, i) => Enumerable.Range(0, size).Select(b => (byte)(b + i)).ToArray()).ToList();

        using var wave = NativeTalkTtsHandler.WriteToWave(chunks, 24000);

        var bytes = wave.ToArray();
        // The stream is handed over rewound, so a reader gets the header first.
        Assert.Equal(0, wave.Position);
        Assert.Equal(44 + total, bytes.Length);
        Assert.Equal(total + 36, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(total, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        // In order: PCM format, one channel, the sample rate, bytes per second (24,000 x 2), bytes
        // per sample frame and bits per sample.
        Assert.Equal(
            [1, 1, 24000, 48000, 2, 16],
            new[]
            {
                BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)),
                BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)), BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)),
                BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)),
            });
        Assert.Equal(chunks.SelectMany(c => c).Take(total).ToArray(), bytes[44..]);
    }

    [Fact]
    public void Samples_split_across_chunks_decode_whole_and_in_place()
    {
        short[] samples = [1, -2, 300, -32767, 12345, 7];
        var bytes = samples.SelectMany(v => BitConverter.GetBytes(v)).ToArray();
        var decoder = new Pcm16Decoder();

        // The twelve bytes are cut after 3, 4 and 9. The first piece gives one sample and keeps a
        // byte, the second completes it, the empty one gives nothing, and the last two give two
        // samples each with one split between them.
        var decoded = new[] { bytes[..3], bytes[3..4], Array.Empty<byte>(), bytes[4..9], bytes[9..] }.SelectMany(c => decoder.Decode(c)).ToArray();

        Assert.Equal(samples.Select(v => v / 32767f), decoded);
    }

    /// <summary>
    /// This character is one UTF-16 unit but three bytes in UTF-8, so the rows show that the limit
    /// counts units and not bytes.
    /// </summary>
    [Theory]
    [InlineData(950, 950)]
    [InlineData(951, 950)]
    [InlineData(2000, 950)]
    public void Texts_are_cut_to_950_units(int length, int sent) =>
        Assert.Equal(sent, VolcEngineTTS.Cut(new string('字', length)).Length);

    [Fact]
    public void The_cut_never_splits_a_surrogate_pair()
    {
        // The emoji takes units 950 and 951, so a plain cut at 950 would keep its first half. The
        // cut goes back to 949 instead.
        var text = new string('a', 949) + "😀" + "tail";

        Assert.Equal(new string('a', 949), VolcEngineTTS.Cut(text));
    }

    [Fact]
    public void The_request_leaves_unset_fields_out_and_widens_the_ratios()
    {
        // The ratios come in as float and are written as double, so 1.2f appears as
        // 1.2000000476837158 while 1 stays 1. No appid was set on this instance and the app object
        // has none. The pattern is anchored at both ends, so an extra or reordered field fails.
        var json = new VolcEngineTTS().BuildRequest("你好", "BV001", 1.2f, 1f);

        Assert.Matches(
            """^\{"app":\{"token":"access_token","cluster":"volcano_tts"\},"user":\{"uid":"707250408413124"\},"audio":\{"voice_type":"BV001","encoding":"pcm","compression_rate":1,"rate":24000,"bits":16,"channel":1,"speed_ratio":1.2000000476837158,"volume_ratio":1,"pitch_ratio":1\},"request":\{"reqid":"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}","text":"你好","text_type":"plain","operation":"submit"\}\}$""",
            json);
        var frame = VolcEngineTTS.Frame(json);
        Assert.Equal([0x11, 0x10, 0x10, 0x00], frame[..4]);
        // The big-endian length counts the payload alone, without the four header bytes and its
        // own four.
        Assert.Equal(frame.Length - 8, BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(4)));
    }

    [Theory]
    [InlineData("good\r\nX-Injected: 1")]
    [InlineData("line\nfeed")]
    public void A_token_holding_a_line_break_is_refused_before_any_connection(string token)
    {
        using var engine = new TestEngine();
        var speak = new VolcEngineTTS { Authorization = token }.Speak("hi", null, "BV001", 1, 1, CancellationToken.None, (_, _) => Assert.Fail("nothing may be uploaded"));

        // Throws accepts this exact type, so the failure has to come out of the awaited task
        // unwrapped and not inside an AggregateException.
        var error = Assert.Throws<InvalidOperationException>(() => { engine.Await(speak); });
        Assert.StartsWith("连接TTS失败.", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Set_config_replaces_only_the_parts_it_holds()
    {
        using var engine = new TestEngine();
        var handler = new NativeSetConfigHandler();
        // The returned tasks are not awaited, so the values must be stored by the time HandleAsync
        // returns.
        handler.HandleAsync(null!, """{"method":"NativeSetConfig","id":1,"asr":{"appid":"a1","secretId":"id1","secretKey":"k1","delayTime":0},"tts":{"appid":"t1","Authorization":"tok1"}}""");
        handler.HandleAsync(null!, """{"method":"NativeSetConfig","id":2,"tts":{"appid":"","Authorization":"tok2"},"oss":{"publicKey":"x"}}""");
        handler.HandleAsync(null!, """{"method":"NativeSetConfig","id":3,"asr":{"appid":"a2","secretId":"id2","secretKey":"k2","delayTime":1500}}""");

        var asr = SpeechRecognizerSystem4.instance;
        Assert.Equal(("a2", "id2", "k2", 1500), (asr.appid, asr.secretId, asr.secretKey, asr.delayTime));
        // Both values come from the second message and survive the third, which has no tts part.
        // An empty appid that is present counts as a value and replaces t1.
        Assert.Equal(("", "tok2"), (SpeechSynthesizerSystem3.instance.appid, SpeechSynthesizerSystem3.instance.Authorization));
        // GetResult rethrows the exception itself, whether the handler throws directly or returns
        // a failed task. The check after it shows that broken JSON leaves the stored token alone.
        Assert.Throws<System.Text.Json.JsonException>(() => handler.HandleAsync(null!, "{\"tts\":").GetAwaiter().GetResult());
        Assert.Equal("tok2", SpeechSynthesizerSystem3.instance.Authorization);
    }

    [Fact]
    public void The_bridge_log_hides_every_credential_of_set_config()
    {
        // Each credential has its own upper-case marker. The search is case-sensitive, so field
        // names such as secretId or publicKey may stay in the log without matching.
        var shown = Assets.Scripts.BridgeLogText.Describe("""{"method":"NativeSetConfig","id":1,"asr":{"appid":"a1","secretId":"SID","secretKey":"SKEY","delayTime":0},"tts":{"appid":"t1","Authorization":"TOKEN"},"oss":{"publicKey":"PUB"}}""");

        Assert.DoesNotContain("SID", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("SKEY", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("TOKEN", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("PUB", shown, StringComparison.Ordinal);
    }
}
