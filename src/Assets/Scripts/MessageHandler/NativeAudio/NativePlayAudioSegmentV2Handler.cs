/*
 * Plays part of a sound and answers from the player's completion, not when the call returns. The
 * base class logs the request and stops it at a missing URL or player, so the page gets a single
 * 203 or 201 in those cases.
 */
using NativeAudio;
using WebView;

namespace Assets.Scripts.MessageHandler.NativeAudio;

/// <summary>Plays the span of a sound from startTime to endTime (milliseconds) through the native player; answered when the span has played (200) or failed (202).</summary>
[Handler("NativePlayAudioSegmentV2")]
public sealed class NativePlayAudioSegmentV2Handler : NativeAudioV2Handler<NativePlayAudioSegmentV2Method, NativePlayAudioSegmentV2Response>
{
    protected override string Name => "NativePlayAudioSegmentV2";

    protected override string Describe(NativePlayAudioSegmentV2Method request) =>
        NativeAudioV2.Format("NativePlayAudioSegmentV2 url:{0} startTime:{1}毫秒  endTime:{2}毫秒  volume:{3}", NativeAudioV2.Logged(request.url), request.startTime, request.endTime, request.volume);

    /// <summary>
    /// Only the URL is checked; the times and volume reach the player as the page sent them.
    /// </summary>
    protected override bool IsMissing(NativePlayAudioSegmentV2Method request) => string.IsNullOrEmpty(request.url);

    protected override void Call(INativeAudio player, NativePlayAudioSegmentV2Method request, WebViewObject @object)
    {
        player.PlayAudioSegment(request.url!, request.startTime, request.endTime, Completion(@object, request, "NativePlayAudioSegmentV2 收到Native层片段播放完毕回调 success:{0}"), request.volume);
    }
}

public class NativePlayAudioSegmentV2Method : BaseMethod
{
    public string? url;
    public float startTime;
    public float endTime;
    /// <summary>
    /// Full volume unless the request sets another value; the two times start at 0 instead.
    /// </summary>
    public float volume = 1;
}

public class NativePlayAudioSegmentV2Response : NativeAudioV2Response
{
}
