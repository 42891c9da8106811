using Engine.Dialogs;
using Engine.Logging;
using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>
/// The page's own dialogs (<c>alert</c>, <c>confirm</c>, <c>prompt</c>, the question before a page
/// is left): shown to the user as the app's native dialogs, and answered with what the user chose
/// (a prompt with the text typed into it). The page waits meanwhile, as it does on a phone. With
/// dialogs switched off they are answered at once without showing anything: an alert as read, the
/// rest as cancelled.
/// </summary>
internal sealed class PageDialogs
{
    /// <summary>The most characters of a page's message a dialog shows.</summary>
    public const int MaxMessageLength = 1000;

    private const string Ok = "确定";
    private const string Cancel = "取消";

    private readonly ViewSession _session;
    private NativeDialog? _shown;

    public PageDialogs(ViewSession session)
    {
        _session = session;
        session.Page.Dialog += (_, e) => Open(e.Dialog);
        // The browser closes a dialog itself when its page goes (a navigation, a crash): so does the window.
        session.Page.Client.MessageReceived += (_, e) =>
        {
            if (e.MessageID == "Page.javascriptDialogClosed")
            {
                Withdraw();
            }
        };
    }

    /// <summary>Takes the dialog the page shows off the screen (the page or its view has gone).</summary>
    public void Withdraw()
    {
        if (Interlocked.Exchange(ref _shown, null) is { } shown)
        {
            DialogBoard.Withdraw(shown);
        }
    }

    /// <summary>Whether page dialogs are shown; when not, each is answered at once.</summary>
    public bool Enabled { get; set; } = true;

    private void Open(Dialog dialog)
    {
        if (!Enabled)
        {
            EngineLog.Log($"web view: a page {dialog.DialogType} dialog was answered without showing it (page dialogs are off)");
            Answer(dialog, dialog.DialogType == DialogType.Alert, null);
            return;
        }

        var (title, message, buttons) = dialog.DialogType switch
        {
            DialogType.Alert => (Sender(), Cut(dialog.Message), new[] { new DialogButton(Ok, 0) }),
            DialogType.BeforeUnload => ("要离开此网站吗？", "系统可能不会保存您所做的更改。", new[] { new DialogButton("离开", 0), new DialogButton(Cancel, 1) }),
            _ => (Sender(), Cut(dialog.Message), new[] { new DialogButton(Ok, 0), new DialogButton(Cancel, 1) }),
        };
        var input = dialog.DialogType == DialogType.Prompt ? new DialogInput(dialog.DefaultValue ?? string.Empty) : null;
        NativeDialog? shown = null;
        shown = new NativeDialog(title, message, buttons, cancelable: true, result =>
        {
            Interlocked.CompareExchange(ref _shown, null, shown);
            Answer(dialog, result == 0, input?.Text);
        })
        {
            Input = input,
        };
        Volatile.Write(ref _shown, shown);
        DialogBoard.Show(shown);
    }

    private static void Answer(Dialog dialog, bool accept, string? text) => _ = Task.Run(async () =>
    {
        try
        {
            if (accept)
            {
                await dialog.Accept(text ?? string.Empty).ConfigureAwait(false);
            }
            else
            {
                await dialog.Dismiss().ConfigureAwait(false);
            }
        }
        catch (PuppeteerException e)
        {
            // The page went meanwhile, and its dialog with it.
            EngineLog.Warning($"web view: a page dialog could not be answered: {e.Message}");
        }
    });

    // As the phone's browser says who asks: the page's host.
    private string Sender() =>
        Uri.TryCreate(_session.Page.Url, UriKind.Absolute, out var page) && page.Host.Length > 0 ? page.Host + " 显示" : "此网页显示";

    private static string Cut(string? message)
    {
        message ??= string.Empty;
        if (message.Length <= MaxMessageLength)
        {
            return message;
        }

        var end = char.IsHighSurrogate(message[MaxMessageLength - 1]) ? MaxMessageLength - 1 : MaxMessageLength;
        return message[..end] + "…";
    }
}
