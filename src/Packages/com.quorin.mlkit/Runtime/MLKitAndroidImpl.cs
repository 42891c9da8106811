using Engine;
using Engine.Java;

namespace MLKit.DigitalInk;

/// <summary>
/// The recogniser over the static methods of <c>com.quorin.mlkit.MLKitDigitalInk</c>: each call
/// passes the activity, its texts and a new callback proxy, and returns; the Android side answers
/// through the proxy later, on a thread of its own.
/// </summary>
public sealed class MLKitAndroidImpl : IMLKitDigitalInk
{
    public const string ClassName = "com.quorin.mlkit.MLKitDigitalInk";

    private static JavaClass? mlkitClass;

    static MLKitAndroidImpl() => ResetHooks.Register(() => mlkitClass = null);

    private static JavaClass MLKitClass => mlkitClass ??= new JavaClass(ClassName);

    public void PrepareModel(string languageTag, MLKitModelCallback callback) =>
        MLKitClass.CallStatic("prepareModel", AndroidUtils.Context, languageTag, new MLKitCallbackAndroid(callback));

    public void GetPreparedModels(MLKitDataCallback callback) =>
        MLKitClass.CallStatic("getPreparedModels", AndroidUtils.Context, new MLKitDataCallbackAndroid(callback));

    public void IsModelPrepared(string languageTag, MLKitModelCallback callback) =>
        MLKitClass.CallStatic("isModelPrepared", AndroidUtils.Context, languageTag, new MLKitCallbackAndroid(callback));

    public void DeleteModel(string languageTag, MLKitModelCallback callback) =>
        MLKitClass.CallStatic("deleteModel", AndroidUtils.Context, languageTag, new MLKitCallbackAndroid(callback));

    public void RecognizeInk(string inkJson, string languageTag, MLKitRecognitionCallback callback) =>
        MLKitClass.CallStatic("recognizeInk", AndroidUtils.Context, inkJson, languageTag, new MLKitRecognitionCallbackAndroid(callback));

    public void GetSupportedLanguages(MLKitDataCallback callback) =>
        MLKitClass.CallStatic("getSupportedLanguages", AndroidUtils.Context, new MLKitDataCallbackAndroid(callback));
}
