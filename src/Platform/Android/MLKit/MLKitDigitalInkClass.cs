using Engine.Java;
using Engine.Logging;

namespace Platform.Android.MLKit;

/// <summary>
/// The digital-ink recogniser on the desktop: models are files in the data folder and drawings are
/// matched against the model's characters (see <see cref="InkModels"/>). Every call is answered
/// through its callback on a thread of its own, as on the phone; a failure is success false with
/// its reason.
/// </summary>
internal sealed class MLKitDigitalInkClass() : JavaClassImplementation(Name)
{
    public const string Name = "com.quorin.mlkit.MLKitDigitalInk";
    public const string ModelCallback = "com.quorin.mlkit.MLKitCallback";
    public const string DataCallback = "com.quorin.mlkit.MLKitDataCallback";
    public const string RecognitionCallback = "com.quorin.mlkit.MLKitRecognitionCallback";

    public void prepareModel(JavaInstance activity, string? languageTag, JavaProxy callback) =>
        Answer(callback, () => InkModels.Prepare(languageTag));

    public void isModelPrepared(JavaInstance activity, string? languageTag, JavaProxy callback) =>
        Answer(callback, () => InkModels.IsPrepared(languageTag));

    public void deleteModel(JavaInstance activity, string? languageTag, JavaProxy callback) =>
        Answer(callback, () => InkModels.Delete(languageTag));

    public void getPreparedModels(JavaInstance activity, JavaProxy callback) =>
        Answer(callback, () => (true, InkModels.PreparedModels()));

    public void getSupportedLanguages(JavaInstance activity, JavaProxy callback) =>
        Answer(callback, () => (true, InkModels.SupportedLanguages()));

    public void recognizeInk(JavaInstance activity, string? inkJson, string? languageTag, JavaProxy callback) =>
        Answer(callback, () => InkModels.Recognise(inkJson, languageTag));

    private static void Answer(JavaProxy callback, Func<(bool Success, string Text)> work)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _ = Task.Run(() =>
        {
            (bool Success, string Text) result;
            try
            {
                result = work();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result = (false, e.Message);
            }

            try
            {
                callback.Invoke("onResult", result.Success, result.Text);
            }
            catch (Exception e)
            {
                // The app's callback failed on this thread: nothing is waiting for it but the log.
                EngineLog.Exception(e);
            }
        });
    }
}
