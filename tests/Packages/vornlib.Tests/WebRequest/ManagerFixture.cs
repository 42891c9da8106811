using Engine.Scene;
using TestSupport;
using TestSupport.Http;

namespace VornLib.Tests.WebRequest;

/// <summary>
/// A headless engine whose frames drive the framework loop, a fresh request manager and a local
/// HTTP peer. Time is the engine's manual clock; <see cref="RunUntil"/> moves it a frame at a time
/// and gives the network a moment between frames.
/// </summary>
public abstract class ManagerFixture : IDisposable
{
    private const double Speed = 30;

    protected ManagerFixture()
    {
        new SceneObject("framework loop").AddComponent<FrameworkLoop>();
        Manager = new WebRequestManager();
    }

    protected TestEngine Engine { get; } = new();

    protected WebRequestManager Manager { get; }

    protected TestHttpPeer Peer { get; } = new();

    /// <summary>Fake seconds since the test began.</summary>
    protected double Now => Engine.Clock.RealSeconds;

    public void Dispose()
    {
        Manager.Release();
        Peer.Dispose();
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs frames of 1/30 s until <paramref name="condition"/> holds; false after <paramref name="maxSeconds"/>.
    /// The peer answers at once: the clock may run thirty times real time through the managers' long timers.
    /// </summary>
    protected bool RunUntil(Func<bool> condition, double maxSeconds = 30) => Engine.RunFor(maxSeconds, condition, Speed);

    protected void RunSeconds(double seconds) => Engine.RunFor(seconds, speed: Speed);

    /// <summary>Frames without moving the clock, until the condition holds (network work in real time).</summary>
    protected void StepUntil(Func<bool> condition, string what) => Assert.True(Engine.StepUntil(condition, 5000), what);

    protected WebAsyncOption LoadDelivered(string url, WebRequestType type, WebRequestExParam? options = null)
    {
        var option = Manager.Load(url, type, options);
        StepUntil(() => option.IsCompleted, "the request was not delivered");
        return option;
    }

    protected string NewFolder()
    {
        var folder = Path.Combine(Engine.Root, "downloads", Guid.NewGuid().ToString("N")) + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(folder);
        return folder;
    }

    private sealed class FrameworkLoop : Component
    {
        protected override void Update() => PlayerMainLoop.Update();
    }
}
