/*
 * Checks the desktop share class: the panel it opens, the results it reports and its lookup of
 * share targets. Start registers the classes with the share settings, and Share makes the call and
 * returns the Recorder that receives the result. With default settings a dialog opens and the
 * button pressed decides the outcome; a scripted outcome skips the dialog. Some outcomes report
 * nothing, and then only focus changes, or nothing at all, can be seen.
 */
using Engine.Device;
using Engine.Dialogs;
using Engine.Java;
using Engine.Scene;
using Platform.Android.Share;
using TestSupport;

namespace Platform.Android.Tests;

public class ShareClassTests
{
    /// <summary>
    /// The Java interface name under which the recorder is passed as the share's receiver.
    /// </summary>
    private const string Receiver = "com.quorin.nativeshare.NativeShareResultReceiver";

    private static TestEngine Start(ShareSettings settings)
    {
        var engine = new TestEngine();
        // The share settings are passed by name, as the optional parameters before them keep their
        // defaults.
        AndroidClasses.Register(new(), new(), share: settings);
        return engine;
    }

    private static Recorder Share(string text, params string[] files)
    {
        using var share = new JavaClass(NativeShareClass.Name);
        using var player = new JavaClass(AndroidPlayerClass.Name);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        var receiver = new Recorder(Receiver);
        // The type list runs parallel to the files, one "image/jpeg" for each. With no files both
        // arrays are empty.
        share.CallStatic("Share", activity, receiver, Array.Empty<string>(), Array.Empty<string>(), files, files.Select(_ => "image/jpeg").ToArray(), Array.Empty<string>(), "subject", text, "title");
        return receiver;
    }

    [Theory]
    [InlineData(0, 1, "desktop.clipboard")]
    [InlineData(1, 1, "desktop.folder")]
    [InlineData(2, 2, "")]
    public void The_panel_shows_what_is_shared_and_each_button_reports_from_a_worker_thread(int button, int result, string target)
    {
        // A new name for each run keeps earlier results out of the count. The folder lies outside
        // the engine's root, so the test deletes it itself.
        var outbox = Path.Combine(Path.GetTempPath(), "outbox-" + Guid.NewGuid().ToString("N"));
        using var engine = Start(new ShareSettings { Outbox = outbox });
        var picture = Path.Combine(engine.Root, "poster.jpg");
        // The panel is only checked for the path and the file is only copied by extension, so a
        // few bytes are enough.
        File.WriteAllBytes(picture, [0xFF, 0xD8, 0xFF, 0xD9]);

        var receiver = Share("看看 https://example.com", picture);
        var panel = Assert.Single(DialogBoard.Dialogs);
        Assert.Equal(["copy to clipboard", "save to folder", "cancel"], panel.Buttons.Select(b => b.Label));
        Assert.Equal(picture, panel.PictureFile);
        // The message is the shared text, a line break and the file's name without its folder.
        Assert.Equal("看看 https://example.com\nposter.jpg", panel.Message);
        DialogBoard.Press(panel, button);

        var (method, args, thread) = receiver.Next();
        Assert.Equal(("OnShareCompleted", result, target), (method, args[0], args[1]));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // The clipboard is touched by the first button alone; after the others it must still be
        // empty.
        Assert.Equal(button == 0 ? "看看 https://example.com" : string.Empty, SystemClipboard.Text);
        // Saving writes the picture and the text as separate files, hence .jpg and .txt. The
        // folder may be missing after the other buttons, which counts as nothing saved.
        var saved = Directory.Exists(outbox) ? Directory.GetFiles(outbox).Select(Path.GetExtension).Order().ToArray() : [];
        Assert.Equal(button == 1 ? [".jpg", ".txt"] : [], saved);
        if (Directory.Exists(outbox))
        {
            Directory.Delete(outbox, recursive: true);
        }
    }

    [Theory]
    [InlineData(ShareOutcome.Shared, 1)]
    [InlineData(ShareOutcome.NotShared, 2)]
    public void A_scripted_outcome_reports_without_a_panel(ShareOutcome outcome, int result)
    {
        using var engine = Start(new ShareSettings { Outcome = outcome, Target = "com.chat" });

        // The scripted target is reported with both results, even when the outcome is NotShared.
        var (method, args, _) = Share("hi").Next();

        Assert.Equal(("OnShareCompleted", result, "com.chat"), (method, args[0], args[1]));
        Assert.Empty(DialogBoard.Dialogs);
    }

    [Theory]
    [InlineData(ShareOutcome.FocusOnly, new[] { false, true })]
    [InlineData(ShareOutcome.None, new bool[0])]
    public void Outcomes_without_a_report_leave_the_receiver_waiting(ShareOutcome outcome, bool[] focusChanges)
    {
        using var engine = Start(new ShareSettings { Outcome = outcome });
        // The watcher has to be in the scene before the share starts, or it would miss the loss of
        // focus.
        var focus = new SceneObject("watcher").AddComponent<FocusWatcher>();

        var receiver = Share("hi");
        engine.Step(2);

        // FocusOnly takes focus away and gives it back, seen as false then true; None changes
        // nothing.
        Assert.Equal(focusChanges, focus.Seen);
        Assert.Empty(DialogBoard.Dialogs);
        Assert.False(receiver.Calls.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }

    [Theory]
    [InlineData("desktop.clipboard", "", true)]
    [InlineData("desktop.folder", "Share", true)]
    [InlineData("desktop.folder", "Other", false)]
    [InlineData("com.tencent.mm", "", false)]
    public void Target_lookups_know_the_desktops_two_targets(string package, string activityClass, bool exists)
    {
        using var engine = Start(new ShareSettings());
        using var share = new JavaClass(NativeShareClass.Name);
        using var player = new JavaClass(AndroidPlayerClass.Name);
        using var activity = player.GetStatic<JavaObject>("currentActivity");

        // A known package isn't enough when an activity class is named: desktop.folder exists with
        // Share but not with Other.
        Assert.Equal(exists, share.CallStatic<bool>("TargetExists", activity, package, activityClass));
        // The patterns need to match only part of a name: "fold" finds desktop.folder and "^Sh"
        // finds Share. The two are joined with ">".
        Assert.Equal("desktop.folder>Share", share.CallStatic<string>("FindMatchingTarget", activity, "fold", "^Sh"));
        // A lone "(" is not a valid regular expression, and the lookup answers it with an empty
        // string instead of throwing.
        Assert.Equal(string.Empty, share.CallStatic<string>("FindMatchingTarget", activity, "(", ""));
    }

    private sealed class FocusWatcher : Component
    {
        public List<bool> Seen { get; } = new();

        protected override void OnFocus(bool focused) => Seen.Add(focused);
    }
}
