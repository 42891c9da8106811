/*
 * Covers Loom's main-thread dispatch: a post before Install throws, Install refuses a worker
 * thread, and after it a post runs inline or waits for the next frame, depending on the calling
 * thread.
 */
using Engine;
using TestSupport;

namespace GameCore.Tests;

public class LoomTests
{
    [Fact]
    public void Post_before_install_is_a_clear_error()
    {
        ResetHooks.RunAll(); // as a new process starts

        var error = Assert.Throws<InvalidOperationException>(() => Loom.Post(() => { }));
        Assert.Contains("before Loom.Install", error.Message);
    }

    [Fact]
    public void Install_needs_the_main_thread_context()
    {
        // Caught on the worker and carried out in a local, because an exception left unhandled on
        // a thread would end the test process.
        Exception? error = null;
        var worker = new Thread(() => error = Record.Exception(Loom.Install));
        worker.Start();
        worker.Join();

        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Post_runs_inline_on_the_main_thread_and_in_the_next_frame_from_a_worker()
    {
        using var engine = new TestEngine();
        Loom.Install();
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<string>();

        Loom.Post(() => ran.Add("inline"));
        Loom.Post(null);
        Assert.Equal(["inline"], ran);

        int? ranOn = null;
        var worker = new Thread(() =>
        {
            Loom.Post(() => ranOn = Environment.CurrentManagedThreadId);
            Loom.Post(null);
        });
        worker.Start();
        worker.Join();
        // Join has already ended the worker, so null means queued rather than late.
        Assert.Null(ranOn);

        engine.Step();
        Assert.Equal(main, ranOn);
        Assert.Equal(main, Loom.ThreadId);
    }
}
