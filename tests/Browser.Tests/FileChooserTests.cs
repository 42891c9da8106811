/*
 * Drives a page's file input from a click to its change event and checks which file name, if any,
 * the page reports. Each case builds a TestEngine with or without a refused camera permission and
 * opens the page through PluginBridgeTests.Open with or without a scripted file. The page answers
 * through AppBridge.call, whose text turns up in the engine log, so the log is both the signal to
 * wait on and the source of the result.
 */
using Engine.Input;
using Engine.Permissions;
using TestSupport;

namespace Browser.Tests;

/// <summary>A page's file input through the app's web view component, the plug-in and the real browser.</summary>
public sealed class FileChooserTests
{
    private const string Page =
        "<input type=\"file\" id=\"f\"><script>document.getElementById('f').onchange = e => AppBridge.call('chosen:' + e.target.files[0].name);</script>";

    public static TheoryData<string, bool, bool, string?> Cases => new()
    {
        // the case, whether the camera permission is refused, whether the settings name a file, the file the page gets
        { "allowed, the file of the settings", false, true, "scripted.txt" },
        { "allowed, no file set: a file dropped onto the window", false, false, "dropped.txt" },
        { "refused: no file, also after a drop", true, true, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_chooser_asks_the_app_and_is_answered_as_it_allows(string name, bool cameraRefused, bool scripted, string? expected)
    {
        _ = name;
        using var engine = new TestEngine(s => cameraRefused
            ? s with { PermissionAnswers = new Dictionary<string, PermissionAnswer> { [RuntimePermissions.Camera] = PermissionAnswer.Denied } }
            : s);
        var scriptedFile = Path.Combine(engine.Settings.TemporaryCachePath, "scripted.txt");
        var droppedFile = Path.Combine(engine.Settings.TemporaryCachePath, "dropped.txt");
        Directory.CreateDirectory(engine.Settings.TemporaryCachePath);
        File.WriteAllText(scriptedFile, "from the settings");
        File.WriteAllText(droppedFile, "from the window");
        var (host, view) = PluginBridgeTests.Open(engine, Page, scripted ? [scriptedFile] : []);
        try
        {
            view.LoadURL("http://testapp/");
            Assert.True(engine.StepUntil(() => host.Views[0].View!.Progress == 100, 3000));
            var page = host.Views[0].View!.Page;
            // A file input opens only on a user's gesture.
            engine.Await(page.Client.SendAsync("Runtime.evaluate", new { expression = "document.getElementById('f').click()", userGesture = true }));

            // Each case ends this wait by a different entry: the refusal, the chooser waiting for
            // a drop, or a name the page has already reported.
            var settled = engine.StepUntil(
                () => engine.Log.Contains("file chooser permissions refused") || engine.Log.Contains("waits for a file dropped") || engine.Log.Contains("msg received not json:chosen:"),
                3000);
            Assert.True(settled, string.Join("\n", engine.Log.Messages.TakeLast(20)));
            // The drop is made in all three cases. It supplies the file only in the second; in the
            // others it must leave the answer as it was.
            DroppedFiles.Drop([droppedFile]);
            // The result is not asserted because the refused case gets no message and runs to the
            // limit, which gives a wrong answer time to appear.
            engine.StepUntil(() => engine.Log.Contains("msg received not json:chosen:"), 100);

            var chosen = engine.Log.Messages.FirstOrDefault(m => m.Contains("msg received not json:chosen:", StringComparison.Ordinal));
            // A message ending in "chosen:dropped.txt" is cut to "dropped.txt". With no message
            // the whole expression is null, the refused case's expected value.
            Assert.Equal(expected, chosen?[(chosen.IndexOf("chosen:", StringComparison.Ordinal) + "chosen:".Length)..]);
        }
        finally
        {
            engine.Await(host.DisposeAsync().AsTask());
        }
    }
}
