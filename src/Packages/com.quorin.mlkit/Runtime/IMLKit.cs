/// <summary>
/// Handwriting (digital ink) recognition with per-language models. Each operation returns at once;
/// its callback gets (success, text) later, on the thread the recogniser answers on: a message for
/// the model operations, a JSON text for the lists and the recognition.
/// </summary>
public interface IMLKit
{
    void PrepareModel(string languageTag, Action<bool, string>? callback);

    void IsModelPrepared(string languageTag, Action<bool, string>? callback);

    void DeleteModel(string languageTag, Action<bool, string>? callback);

    void GetPreparedModels(Action<bool, string>? callback);

    void RecognizeInk(string inkJson, string languageTag, Action<bool, string>? callback);

    void GetSupportedLanguages(Action<bool, string>? callback);
}
