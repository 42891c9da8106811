using Engine.Scene;
using VornLib;

namespace Assets.Tests;

/// <summary>Runs the framework's per-frame lists (the request manager's among them) each frame, as the app's Main does.</summary>
internal sealed class FrameLoop : Component
{
    protected override void Update() => PlayerMainLoop.Update();
}
