using Engine.Java;

namespace MLKit.DigitalInk;

/// <summary>The Android side's model callback; runs the held callback on the calling thread.</summary>
public sealed class MLKitCallbackAndroid(MLKitModelCallback? callback) : JavaProxy("com.quorin.mlkit.MLKitCallback")
{
    public void onResult(bool success, string? message) => callback?.Invoke(success, message ?? string.Empty);
}

/// <summary>The Android side's list callback; runs the held callback on the calling thread.</summary>
public sealed class MLKitDataCallbackAndroid(MLKitDataCallback? callback) : JavaProxy("com.quorin.mlkit.MLKitDataCallback")
{
    public void onResult(bool success, string? dataJson) => callback?.Invoke(success, dataJson ?? string.Empty);
}

/// <summary>The Android side's recognition callback; runs the held callback on the calling thread.</summary>
public sealed class MLKitRecognitionCallbackAndroid(MLKitRecognitionCallback? callback) : JavaProxy("com.quorin.mlkit.MLKitRecognitionCallback")
{
    public void onResult(bool success, string? resultJson) => callback?.Invoke(success, resultJson ?? string.Empty);
}
