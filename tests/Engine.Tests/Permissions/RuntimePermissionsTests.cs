/*
 * Checks how RuntimePermissions answers inside a TestEngine whose PermissionAnswers setting
 * scripts the user's replies. A permission missing from that table counts as granted and shows no
 * dialog, while a listed one stays refused until a request gets its scripted answer. For listed
 * permissions the callbacks arrive while the engine steps, not inside Request.
 */
using Engine.Permissions;
using Engine.Threading;
using TestSupport;

namespace Engine.Tests.Permissions;

public class RuntimePermissionsTests
{
    [Fact]
    public void Unlisted_permissions_are_granted_without_a_dialog()
    {
        using var engine = new TestEngine();
        var answers = new List<string>();

        Assert.True(RuntimePermissions.HasPermission(RuntimePermissions.Camera));
        RuntimePermissions.Request(RuntimePermissions.Camera, new PermissionCallbacks { Granted = p => answers.Add("granted " + p) });
        engine.Step();

        Assert.Equal(["granted " + RuntimePermissions.Camera], answers);
        Assert.Empty(RuntimePermissions.DialogsShown);
    }

    /// <summary>
    /// Never stands for a dialog that gets no reply: the expected text is null, no callback runs
    /// and the permission stays refused.
    /// </summary>
    [Theory]
    [InlineData(PermissionAnswer.Granted, "granted", true)]
    [InlineData(PermissionAnswer.Denied, "denied", false)]
    [InlineData(PermissionAnswer.DeniedPermanently, "denied permanently", false)]
    [InlineData(PermissionAnswer.Never, null, false)]
    public void Listed_permissions_start_refused_and_get_the_scripted_answer_on_the_main_thread(
        PermissionAnswer scripted, string? expected, bool grantedAfter)
    {
        using var engine = new TestEngine(s => s with
        {
            PermissionAnswers = new Dictionary<string, PermissionAnswer> { [RuntimePermissions.Microphone] = scripted },
        });
        var answers = new List<string>();
        // Replaces the answer with a marker text when called on another thread, so a wrong thread
        // fails the comparison below.
        void Answer(string text) => answers.Add(MainThread.IsCurrent ? text : "off the main thread");
        var callbacks = new PermissionCallbacks
        {
            Granted = _ => Answer("granted"),
            Denied = _ => Answer("denied"),
            DeniedPermanently = _ => Answer("denied permanently"),
        };

        Assert.False(RuntimePermissions.HasPermission(RuntimePermissions.Microphone));
        RuntimePermissions.Request(RuntimePermissions.Microphone, callbacks);
        // Request must return before any callback runs; the steps that follow deliver the answer.
        Assert.Empty(answers);
        engine.Step(10);

        Assert.Equal(expected == null ? [] : [expected], answers);
        Assert.Equal(grantedAfter, RuntimePermissions.HasPermission(RuntimePermissions.Microphone));
        // The dialog is recorded for each scripted answer, even when no reply comes.
        Assert.Equal([RuntimePermissions.Microphone], RuntimePermissions.DialogsShown);
        // Camera is not in the table, so listing the microphone leaves it granted.
        Assert.True(RuntimePermissions.HasPermission(RuntimePermissions.Camera));
    }
}
