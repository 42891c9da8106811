using Engine.Scene;
using TestSupport;

namespace Engine.Desktop.Tests;

public class WindowStateWatcherTests
{
    private sealed class Recorder : Component
    {
        public List<string> Events { get; } = new();

        protected override void OnPause(bool paused) => Events.Add(paused ? "pause" : "resume");

        protected override void OnFocus(bool focused) => Events.Add(focused ? "focus" : "blur");
    }

    public static TheoryData<(bool Focused, bool Minimised)[], string[]> Cases => new()
    {
        // focus away and back, no minimise
        { [(true, false), (false, false), (false, false), (true, false)], ["blur", "focus"] },
        // minimised: blur before pause; restored: resume before focus
        { [(false, true), (true, false)], ["blur", "pause", "resume", "focus"] },
        // a minimised window that still reports focus is not focused
        { [(true, true), (true, true), (true, false)], ["blur", "pause", "resume", "focus"] },
        // restored but left unfocused: resume only
        { [(false, true), (false, false)], ["blur", "pause", "resume"] },
        // nothing changes: nothing is sent
        { [(true, false), (true, false)], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sends_focus_and_pause_only_on_changes_in_order((bool Focused, bool Minimised)[] frames, string[] expected)
    {
        using var engine = new TestEngine();
        var recorder = new SceneObject("recorder").AddComponent<Recorder>();
        engine.Step();
        var watcher = new WindowStateWatcher();

        foreach (var (focused, minimised) in frames)
        {
            watcher.Observe(focused, minimised);
        }

        Assert.Equal(expected, recorder.Events);
    }
}
