using System.Text.Json;
using Engine.Logging;

namespace Platform.WebView.Chromium;

/// <summary>The page's file inputs: an opened chooser is reported to the app, which answers it with files or none.</summary>
internal sealed class FileChooser(ViewSession session)
{
    private Pending? _open;

    /// <summary>
    /// Answers the file input the page opened last: with the given files (only the first when it
    /// takes one), or, with none, closes its chooser without a choice. Does nothing when no chooser is open.
    /// </summary>
    public void Answer(IReadOnlyList<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (Interlocked.Exchange(ref _open, null) is not { } chooser)
        {
            return;
        }

        if (files.Count == 0)
        {
            EngineLog.Log("web view: the page's file chooser was closed without a file");
            return;
        }

        var chosen = chooser.Multiple ? files.ToArray() : [files[0]];
        session.Do(() => session.Page.Client.SendAsync("DOM.setFileInputFiles", new { files = chosen, backendNodeId = chooser.BackendNodeId }));
    }

    public void Opened(JsonElement data)
    {
        Volatile.Write(ref _open, new Pending(data.GetProperty("backendNodeId").GetInt32(), data.GetProperty("mode").GetString() == "selectMultiple"));
        session.Post(ViewMessages.FileChooser, string.Empty);
    }

    private sealed record Pending(int BackendNodeId, bool Multiple);
}
