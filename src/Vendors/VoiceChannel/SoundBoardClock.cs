using Engine.Scene;

namespace VoiceChannel;

/// <summary>Looks at the engine's sounds once a frame, so their ends are reported in the frame they happen.</summary>
internal sealed class SoundBoardClock : Component
{
    public SoundBoard? Board { get; set; }

    protected override void Update() => Board?.Poll();
}
