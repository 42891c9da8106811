namespace MLKit.DigitalInk;

/// <summary>A model operation's result: success and a message.</summary>
public delegate void MLKitModelCallback(bool success, string message);

/// <summary>A list's result: success and its JSON text.</summary>
public delegate void MLKitDataCallback(bool success, string dataJson);

/// <summary>A recognition's result: success and the candidates' JSON text.</summary>
public delegate void MLKitRecognitionCallback(bool success, string result);

/// <summary>The digital-ink recogniser of the platform.</summary>
public interface IMLKitDigitalInk
{
    void PrepareModel(string languageTag, MLKitModelCallback callback);

    void GetPreparedModels(MLKitDataCallback callback);

    void IsModelPrepared(string languageTag, MLKitModelCallback callback);

    void DeleteModel(string languageTag, MLKitModelCallback callback);

    void RecognizeInk(string inkJson, string languageTag, MLKitRecognitionCallback callback);

    void GetSupportedLanguages(MLKitDataCallback callback);
}
