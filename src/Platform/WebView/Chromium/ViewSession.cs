using System.Collections.Concurrent;
using Engine.Logging;
using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>
/// What the parts of one web view share: the browser page, the worker that runs protocol work in
/// order, the queue of "key:payload" messages the app takes each frame, and the page's size.
/// </summary>
internal sealed class ViewSession(IPage page, int width, int height)
{
    private readonly SerialQueue _work = new("web view");
    private readonly ConcurrentQueue<string> _messages = new();

    public IPage Page { get; } = page;

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    /// <summary>Queues protocol work behind what is already queued; dropped (and logged) once the view is closed.</summary>
    public void Do(Func<Task> work)
    {
        if (!_work.Enqueue(work))
        {
            EngineLog.Warning("web view: an operation on a closed web view was dropped");
        }
    }

    /// <summary>Queues work; false once the view is closed.</summary>
    public bool TryDo(Func<Task> work) => _work.Enqueue(work);

    /// <summary>Queues work and returns its outcome.</summary>
    public Task<T> Run<T>(Func<Task<T>> work) => _work.Run(work);

    /// <summary>Queues a message for the app.</summary>
    public void Post(string key, string payload) => _messages.Enqueue(ViewMessages.Compose(key, payload));

    /// <summary>The next queued message, or null when there is none.</summary>
    public string? TakeMessage() => _messages.TryDequeue(out var message) ? message : null;

    public bool IsMainFrameNavigation(IRequest request) =>
        request.IsNavigationRequest && request.Frame != null && request.Frame == Page.MainFrame;

    /// <summary>Lets the queued work finish and stops taking more.</summary>
    public Task CloseAsync() => _work.CloseAsync();

    // URLs may carry tokens in their query: logs show the address without it.
    public static string Describe(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : "(unreadable address)";
}
