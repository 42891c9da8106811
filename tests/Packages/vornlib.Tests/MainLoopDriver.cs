using Engine.Scene;

namespace VornLib.Tests;

/// <summary>Runs the framework's frame hook from the engine's frames, as the app's main object does.</summary>
internal sealed class MainLoopDriver : Component
{
    public static void Add() => new SceneObject("main loop").AddComponent<MainLoopDriver>();

    protected override void Update() => PlayerMainLoop.Update();
}
