/*
 * Pins the signed websocket address that TxRecognitionUrl builds, and the service-side check that
 * judges it. With time, nonce and voice id fixed, the output can be compared character by
 * character with a value worked out independently. The refusal tests start from that same value
 * and alter one thing at a time, so they depend on the checker alone; the last theory covers ids
 * the builder itself turns down by returning null.
 */
using Assets.Scripts.ASR;
using DevCloud.Speech;

namespace Assets.Tests.Scripts.ASR;

public sealed class RecognitionUrlTests
{
    private const string Host = "asr.cloud.example";
    private const string AppId = "1250000000";
    private const string SecretId = "AKIDexample_id-1";
    private const string SecretKey = "test-secret-key";
    private const long Nonce = 123456789;

    private static readonly DateTimeOffset Now = new(2026, 12, 27, 18, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Given in upper case on purpose to the test: the address must carry it in lower case.
    /// </summary>
    private static readonly Guid VoiceId = Guid.Parse("0F8FAD5B-D9CB-469F-A165-70867728950E");

    // Worked out apart from this code base: HMAC-SHA1 under the key over the unsigned text, Base64
    // "LcoKrfx+9CMz2h/MF+OcGPTILyc=", then escaped.
    private const string Expected =
        "wss://asr.cloud.example/asr/v2/1250000000?engine_model_type=16k_zh&expired=1799258400&needvad=1"
        + "&nonce=123456789&secretid=AKIDexample_id-1&timestamp=1798394400&vad_silence_time=800&voice_format=1"
        + "&voice_id=0f8fad5b-d9cb-469f-a165-70867728950e&signature=LcoKrfx%2B9CMz2h%2FMF%2BOcGPTILyc%3D";

    private static string? Build(string appId = AppId, string secretId = SecretId) =>
        TxRecognitionUrl.Build("wss", Host, appId, secretId, SecretKey, 800, Now, Nonce, VoiceId);

    [Fact]
    public void Fixed_inputs_give_the_exact_signed_address_that_the_service_accepts()
    {
        var url = Build();

        Assert.Equal(Expected, url);
        Assert.Equal(RecognitionSignature.Verdict.Accepted, RecognitionSignature.Check(url!, SecretKey, Now));
        // Exactly ten days later is still accepted, as the expiry second itself counts as valid;
        // the theory below shows that one second more is Expired.
        Assert.Equal(RecognitionSignature.Verdict.Accepted, RecognitionSignature.Check(url!, SecretKey, Now.AddDays(10)));
    }

    /// <summary>
    /// Rows with a find text change the address; rows with null leave it whole and change the key
    /// or the time instead. The path and host rows show that the signature covers more than the
    /// query.
    /// </summary>
    [Theory]
    [InlineData("nonce=123456789", "nonce=123456780", "test-secret-key", 0, RecognitionSignature.Verdict.BadSignature)]
    [InlineData("signature=Lco", "signature=Lcp", "test-secret-key", 0, RecognitionSignature.Verdict.BadSignature)]
    [InlineData("%2B9CMz", "%2B9CMy", "test-secret-key", 0, RecognitionSignature.Verdict.BadSignature)]
    [InlineData("v2/1250000000", "v2/1250000001", "test-secret-key", 0, RecognitionSignature.Verdict.BadSignature)]
    [InlineData("asr.cloud", "asr.clouc", "test-secret-key", 0, RecognitionSignature.Verdict.BadSignature)]
    [InlineData("vad_silence_time=800", "vad_silence_time=801", "test-secret-key", 0, RecognitionSignature.Verdict.BadSignature)]
    [InlineData(null, null, "test-secret-kez", 0, RecognitionSignature.Verdict.BadSignature)]
    [InlineData(null, null, "test-secret-key", 10 * 86400 + 1, RecognitionSignature.Verdict.Expired)]
    [InlineData("&signature=", "&signaturf=", "test-secret-key", 0, RecognitionSignature.Verdict.Malformed)]
    [InlineData("?", "/", "test-secret-key", 0, RecognitionSignature.Verdict.Malformed)]
    public void The_service_refuses_a_one_character_change_a_wrong_key_or_a_passed_expiry(
        string? find, string? replace, string key, int secondsLater, RecognitionSignature.Verdict verdict)
    {
        var url = Expected;
        if (find is not null)
        {
            url = Expected.Replace(find, replace, StringComparison.Ordinal);
            // Guards against a find text that no longer occurs, which would leave the address
            // unchanged and the row testing nothing.
            Assert.NotEqual(Expected, url);
        }

        Assert.Equal(verdict, RecognitionSignature.Check(url, key, Now.AddSeconds(secondsLater)));
    }

    /// <summary>
    /// These values would change the address if inserted as they are: "&amp;x=1" adds a parameter
    /// and "/../" moves the path. The trailing newline catches a pattern that ends in "$" alone,
    /// which .NET lets match before a final newline; "Ä" catches a test for any Unicode letter.
    /// </summary>
    [Theory]
    [InlineData("1250000000&x=1", SecretId)]
    [InlineData("125/../v1", SecretId)]
    [InlineData("", SecretId)]
    [InlineData("1250000000\n", SecretId)]
    [InlineData(AppId, "AKID example")]
    [InlineData(AppId, "AKID%26x")]
    [InlineData(AppId, "ÄKID")]
    [InlineData(AppId, "")]
    public void An_app_id_or_key_id_that_cannot_stand_unescaped_is_refused(string appId, string secretId)
    {
        Assert.Null(Build(appId, secretId));
    }
}
