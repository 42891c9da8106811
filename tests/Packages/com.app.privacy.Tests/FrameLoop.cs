using Engine.Scene;
using VornLib;

namespace App.Utils.Tests;

/// <summary>Runs the framework's timers each frame, as the app's Main does.</summary>
internal sealed class FrameLoop : Component
{
    public static void Start(TestSupport.TestEngine engine)
    {
        Loom.Install();
        new SceneObject("frame loop").AddComponent<FrameLoop>();
    }

    protected override void Update() => PlayerMainLoop.Update();
}
