namespace VoiceChannel;

/// <summary>What <see cref="IRtcEngine.Initialize"/> sets up the engine with (field names as the app's code writes them).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The SDK's own field names.")]
public sealed class RtcEngineContext
{
    public string appId { get; set; } = string.Empty;

    public CHANNEL_PROFILE_TYPE channelProfile { get; set; } = CHANNEL_PROFILE_TYPE.CHANNEL_PROFILE_LIVE_BROADCASTING;

    public AUDIO_SCENARIO_TYPE audioScenario { get; set; } = AUDIO_SCENARIO_TYPE.AUDIO_SCENARIO_DEFAULT;

    public AREA_CODE areaCode { get; set; } = AREA_CODE.AREA_CODE_GLOB;
}
