/*
 * Checks how overlapping takes of the clipboard's text share one read of the system. A store whose
 * reads end only when the test completes them holds the takes open, so several can be started
 * while the first is still waiting. The engine is then stepped until the takes have finished.
 */
using Engine.Device;
using TestSupport;

namespace Engine.Tests.Device;

public sealed class SystemClipboardTests
{
    // The system answers a read later, on another thread, as a program holding the clipboard does.
    private sealed class SlowStore : IClipboardStore
    {
        public List<TaskCompletionSource<string?>> Reads { get; } = [];

        public List<string> Writes { get; } = [];

        public string? Read() => throw new InvalidOperationException("the main thread must not wait for the system");

        public Task<string?> ReadAsync()
        {
            // Continuations run asynchronously, so SetResult does not run the waiting code inside
            // the test's own call.
            var read = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            Reads.Add(read);
            return read.Task;
        }

        public void Write(string text) => Writes.Add(text);
    }

    [Fact]
    public async Task Takes_during_a_take_share_it_and_a_later_take_asks_the_system_again()
    {
        using var engine = new TestEngine();
        var store = new SlowStore();
        SystemClipboard.Use(store);

        var takes = Enumerable.Range(0, 3).Select(_ => SystemClipboard.TakeTextAsync()).ToArray();
        Assert.Single(store.Reads);
        store.Reads[0].SetResult("copied");
        Assert.True(engine.StepUntil(() => takes.All(t => t.IsCompleted), 100));

        // The text goes to one take only and the others get an empty one, so a single paste is not
        // delivered three times. The clipboard is emptied by a single write.
        Assert.Equal(["copied", string.Empty, string.Empty], await Task.WhenAll(takes));
        Assert.Equal([string.Empty], store.Writes);

        var later = SystemClipboard.TakeTextAsync();
        Assert.Equal(2, store.Reads.Count);
        // A system with no text to give answers null, which the caller receives as an empty
        // string.
        store.Reads[1].SetResult(null);
        Assert.True(engine.StepUntil(() => later.IsCompleted, 100));
        Assert.Equal(string.Empty, await later);
    }
}
