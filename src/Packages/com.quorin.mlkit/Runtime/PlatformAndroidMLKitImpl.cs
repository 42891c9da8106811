/*
 * Passes each handwriting operation to the one MLKitAndroidImpl it holds, first wrapping the
 * caller's plain Action in the delegate type that class takes. The methods return no value, so a
 * result reaches the caller only through the callback's success flag and string.
 */
using MLKit.DigitalInk;

/// <summary>Handwriting recognition over the maker's Android class; results are passed on unchanged, on the thread they came on.</summary>
public sealed class PlatformAndroidMLKitImpl : IMLKit
{
    private readonly MLKitAndroidImpl androidImpl = new();

    public void PrepareModel(string languageTag, Action<bool, string>? callback) =>
        androidImpl.PrepareModel(languageTag, Model(callback));

    public void IsModelPrepared(string languageTag, Action<bool, string>? callback) =>
        androidImpl.IsModelPrepared(languageTag, Model(callback));

    public void DeleteModel(string languageTag, Action<bool, string>? callback) =>
        androidImpl.DeleteModel(languageTag, Model(callback));

    public void GetPreparedModels(Action<bool, string>? callback) =>
        androidImpl.GetPreparedModels(Data(callback));

    /// <summary>
    /// The lambda is needed because C# has no implicit conversion from an Action to another
    /// delegate type, even when the parameters match.
    /// </summary>
    public void RecognizeInk(string inkJson, string languageTag, Action<bool, string>? callback) =>
        androidImpl.RecognizeInk(inkJson, languageTag, (success, result) => callback?.Invoke(success, result));

    public void GetSupportedLanguages(Action<bool, string>? callback) =>
        androidImpl.GetSupportedLanguages(Data(callback));

    /// <summary>
    /// A null callback still yields a delegate; the result then simply ends at the null check
    /// inside it.
    /// </summary>
    private static MLKitModelCallback Model(Action<bool, string>? callback) => (success, message) => callback?.Invoke(success, message);

    private static MLKitDataCallback Data(Action<bool, string>? callback) => (success, dataJson) => callback?.Invoke(success, dataJson);
}
