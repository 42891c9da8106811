using System.Globalization;
using Engine.Networking;
using WebView;

namespace Assets.Scripts.MessageHandler.NativeAudio;

/// <summary>The native player methods' codes, answer and log texts.</summary>
internal static class NativeAudioV2
{
    public const int Done = 200;
    public const int NoPlayer = 201;
    public const int Failed = 202;
    public const int NoUrl = 203;

    public static void Answer<TResponse>(WebViewObject @object, BaseMethod request, int code)
        where TResponse : NativeAudioV2Response, new() =>
        BaseHandler.Response(@object, request, new TResponse { code = code });

    /// <summary>A log text with invariant numbers.</summary>
    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>A URL as it may appear in the log (query secrets removed).</summary>
    public static string Logged(string? url) => UrlRedaction.Redact(url);
}

/// <summary>The answers of the native player methods: one code.</summary>
public abstract class NativeAudioV2Response
{
    public int code;
}
