using Engine.Logging;

namespace Platform.WebView.Chromium;

/// <summary>The page's own dialogs (alert, confirm, prompt, before-unload).</summary>
internal sealed class PageDialogs
{
    public PageDialogs(ViewSession session)
    {
        // A page dialog would stop the page until answered, and there is no one to answer it.
        session.Page.Dialog += (_, e) =>
        {
            EngineLog.Log($"web view: a page {e.Dialog.DialogType} dialog was accepted");
            _ = e.Dialog.Accept();
        };
    }
}
