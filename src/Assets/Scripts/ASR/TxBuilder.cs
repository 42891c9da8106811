using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Logging;

namespace Assets.Scripts.ASR;

/// <summary>
/// The parameters of one real-time recognition. The application id and the signing key are never
/// written out; the key id is left out of the log.
/// </summary>
public sealed class TxBuilder
{
    private static readonly JsonSerializerOptions LogJson = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public TxBuilder()
    {
        appid = string.Empty;
        secretid = string.Empty;
        secretkey = string.Empty;
        engine_model_type = string.Empty;
    }

    [JsonIgnore]
    public string appid;

    public string secretid;

    [JsonIgnore]
    public string secretkey;

    public string engine_model_type;

    public int voice_format;

    public int? needvad;

    // The service's optional parameters: left unset (null), they are neither logged nor sent.
    public string? hotword_id;

    public int? reinforce_hotword;

    public string? customization_id;

    public int? filter_dirty;

    public int? filter_modal;

    public int? filter_punc;

    public int? filter_empty_result;

    public int? convert_num_mode;

    public int? word_info;

    public int? vad_silence_time;

    public float? noise_threshold;

    /// <summary>Logs the parameters (without the key id) and makes the socket client of this recognition.</summary>
    public TxASRController Build()
    {
        var shown = JsonSerializer.SerializeToNode(this, LogJson)!.AsObject();
        shown.Remove(nameof(secretid));
        EngineLog.Log("初始化参数" + shown.ToJsonString());
        return new TxASRController(appid, secretid, secretkey, vad_silence_time ?? 0);
    }
}
