/*
 * Answers an app's share request on the desktop and lets it look up which share targets exist.
 * Share bundles its arguments into a SharedContent, then follows the configured outcome: it
 * reports a scripted result, only moves the focus, does nothing, or opens a panel. In the panel
 * the chosen button decides whether the content goes to the clipboard, through Save into a folder,
 * or nowhere. Results go through Report, which calls the receiver on a pool thread. The two lookup
 * methods work on the fixed target list alone and don't depend on a share having been made.
 */
using System.Text.RegularExpressions;
using Engine.Device;
using Engine.Dialogs;
using Engine.Java;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using Engine.Threading;

namespace Platform.Android.Share;

/// <summary>
/// The share sheet class on the desktop. A share opens an in-window panel that shows what is
/// shared (the text, the link and the first picture) with two targets, the clipboard and the
/// outbox folder, and a cancel button; or, when the settings script it, an outcome without a panel.
/// The result goes to the receiver's <c>OnShareCompleted(result, target)</c> from a worker thread,
/// as on the phone, where the share sheet reports from its own thread.
/// </summary>
internal sealed class NativeShareClass(ShareSettings settings) : JavaClassImplementation(Name)
{
    public const string Name = "com.quorin.nativeshare.NativeShare";
    public const string ReceiverInterface = "com.quorin.nativeshare.NativeShareResultReceiver";

    /// <summary>The desktop's share targets, as (package, activity) pairs.</summary>
    public const string ClipboardTarget = "desktop.clipboard";
    public const string FolderTarget = "desktop.folder";
    public const string TargetActivity = "Share";

    /// <summary>
    /// Result codes passed to the receiver as the first argument of OnShareCompleted.
    /// </summary>
    private const int Unknown = 0;
    private const int Shared = 1;
    private const int NotShared = 2;

    /// <summary>
    /// Ids the panel's buttons hand back to the callback in ShowPanel; they are separate from the
    /// result codes above, though the numbers overlap.
    /// </summary>
    private const int CopyButton = 0;
    private const int SaveButton = 1;
    private const int CancelButton = 2;

    /// <summary>
    /// Limits each single pattern match, since the patterns come from the caller and a costly one
    /// could otherwise hold up the calling thread.
    /// </summary>
    private static readonly TimeSpan PatternTime = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// Both lookups rely on this "package&gt;activity" form, and FindMatchingTarget prefers the
    /// earlier entry, so the order matters.
    /// </summary>
    private static readonly string[] Targets = [ClipboardTarget + ">" + TargetActivity, FolderTarget + ">" + TargetActivity];

    public void Share(JavaInstance activity, JavaProxy receiver, string[] targetPackages, string[] targetClasses, string[] files, string[] mimes, string[] emailRecipients, string subject, string text, string title)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        // Missing texts and arrays become empty ones here, so SharedContent can read their lengths
        // without null checks.
        var shared = new SharedContent(subject ?? string.Empty, text ?? string.Empty, title ?? string.Empty, files ?? [], mimes ?? []);
        switch (settings.Outcome)
        {
            case ShareOutcome.Shared:
                Report(receiver, Shared, settings.Target);
                break;
            case ShareOutcome.NotShared:
                Report(receiver, NotShared, settings.Target);
                break;
            case ShareOutcome.FocusOnly:
                // The app sees focus lost and then regained, in that order on the main thread, and
                // the receiver is never called.
                MainThread.Post(() =>
                {
                    SceneGraph.SendFocus(false);
                    SceneGraph.SendFocus(true);
                });
                break;
            case ShareOutcome.None:
                break;
            default:
                ShowPanel(receiver, shared);
                break;
        }
    }

    /// <summary>
    /// An empty class name stands for the default activity: "desktop.folder" with no class is
    /// looked up as "desktop.folder&gt;Share". The comparison is exact, including case.
    /// </summary>
    public bool TargetExists(JavaInstance activity, string packageName, string className) =>
        Targets.Contains(packageName + ">" + (string.IsNullOrEmpty(className) ? TargetActivity : className), StringComparer.Ordinal);

    /// <summary>The first target whose package and activity match the patterns, as "package>activity"; empty when none does.</summary>
    public string FindMatchingTarget(JavaInstance activity, string packageRegex, string classRegex)
    {
        try
        {
            foreach (var target in Targets)
            {
                var split = target.IndexOf('>', StringComparison.Ordinal);
                // The patterns are not anchored, so "desktop" matches both packages and the
                // clipboard, being first, is returned. An empty class pattern accepts any
                // activity.
                if (Regex.IsMatch(target[..split], packageRegex, RegexOptions.None, PatternTime)
                    && (string.IsNullOrEmpty(classRegex) || Regex.IsMatch(target[(split + 1)..], classRegex, RegexOptions.None, PatternTime)))
                {
                    return target;
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or RegexMatchTimeoutException)
        {
            // A malformed or null pattern, or one that runs out of time, counts as no match
            // instead of failing the caller.
            EngineLog.Warning($"share: the target pattern cannot be used: {e.Message}");
        }

        return string.Empty;
    }

    private static void Report(JavaProxy receiver, int result, string target) => _ = Task.Run(() =>
    {
        // Nobody awaits this task, so an exception from the receiver would go unnoticed if it were
        // not logged here.
        try
        {
            receiver.Invoke("OnShareCompleted", result, target);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"share: the result receiver failed: {e.Message}");
        }
    });

    private void ShowPanel(JavaProxy receiver, SharedContent shared)
    {
        var buttons = new[] { new DialogButton("copy to clipboard", CopyButton), new DialogButton("save to folder", SaveButton), new DialogButton("cancel", CancelButton) };
        // The callback runs when the user chooses, so the shared files are read at that moment and
        // not when the panel opens.
        var dialog = new NativeDialog(shared.Title.Length > 0 ? shared.Title : shared.Subject, shared.Describe(), buttons, true, button =>
        {
            switch (button)
            {
                case CopyButton:
                    SystemClipboard.Text = shared.ClipboardText();
                    Report(receiver, Shared, ClipboardTarget);
                    break;
                case SaveButton:
                    Report(receiver, Save(shared) ? Shared : NotShared, FolderTarget);
                    break;
                // Cancel and any other result end here, with an empty target because none was
                // chosen.
                default:
                    Report(receiver, NotShared, string.Empty);
                    break;
            }
        })
        {
            PictureFile = shared.FirstPicture(),
        };
        DialogBoard.Show(dialog);
    }

    // Writes the shared files and the text into the outbox, each under a name of its own.
    private bool Save(SharedContent shared)
    {
        try
        {
            var outbox = string.IsNullOrEmpty(settings.Outbox) ? Path.Combine(AppFolders.PersistentDataPath, "ShareOutbox") : settings.Outbox;
            Directory.CreateDirectory(outbox);
            // One stamp is taken for the whole share, so its files and text sort together in the
            // folder.
            var stamp = DateTime.Now.ToString("yyyyMMdd_HHmmss_fff", System.Globalization.CultureInfo.InvariantCulture);
            foreach (var file in shared.Files)
            {
                File.Copy(file, FreeName(outbox, stamp + "_" + Path.GetFileName(file)));
            }

            var text = shared.ClipboardText();
            // ClipboardText falls back to the file paths, so a share of files alone also gets a
            // text file listing them. Subject "Hi" with text "x" is written as two lines.
            if (text.Length > 0 || shared.Subject.Length > 0)
            {
                File.WriteAllText(FreeName(outbox, stamp + ".txt"), shared.Subject.Length > 0 ? shared.Subject + "\n" + text : text);
            }

            EngineLog.Log($"share: saved to {outbox}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"share: the outbox could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Finds an unused path by counting up from 2: if "a.png" exists it tries "a_2.png", then
    /// "a_3.png". Two shared files with the same name from different folders thus both survive,
    /// where File.Copy would throw on the second.
    /// </summary>
    private static string FreeName(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        for (var i = 2; File.Exists(path); i++)
        {
            path = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(name)}_{i}{Path.GetExtension(name)}");
        }

        return path;
    }

    private sealed record SharedContent(string Subject, string Text, string Title, string[] Files, string[] Mimes)
    {
        public string ClipboardText() => Text.Length > 0 ? Text : string.Join("\n", Files);

        public string Describe()
        {
            var lines = new List<string>();
            if (Text.Length > 0)
            {
                lines.Add(Text);
            }

            // Shows bare file names, while ClipboardText gives the full paths.
            lines.AddRange(Files.Select(Path.GetFileName).OfType<string>());
            return string.Join("\n", lines);
        }

        public string? FirstPicture()
        {
            for (var i = 0; i < Files.Length; i++)
            {
                // Types pair with files by position, and a file without a type is passed over.
                // Files a.txt and b.png with types text/plain and image/png give b.png.
                if (i < Mimes.Length && Mimes[i].StartsWith("image/", StringComparison.OrdinalIgnoreCase))
                {
                    return Files[i];
                }
            }

            return null;
        }
    }
}
