namespace VoiceChannel;

/// <summary>The uplink as the engine measures it: what it sends per second.</summary>
public sealed record UplinkNetworkInfo(int VideoEncoderTargetBitrateBps, int AudioSentBitrateBps);

/// <summary>The downlink as the engine measures it: what it receives per second.</summary>
public sealed record DownlinkNetworkInfo(int LastmileBufferDelayTimeMs, int AudioReceivedBitrateBps);
