/*
 * Checks how PermissionHelper asks for the microphone and the camera, with the user's answers
 * scripted in the engine settings. A request is a task that ends only once its dialog is answered,
 * so tests await it through the engine or step frames and look at it. Results are also kept in
 * static members of PermissionHelper, which are compared with what the tasks returned.
 */
using Engine.Device;
using Engine.Permissions;
using TestSupport;

namespace GameCore.Tests.Platform;

public class PermissionHelperTests
{
    [Theory]
    [InlineData(PermissionAnswer.Granted, true)]
    [InlineData(PermissionAnswer.Denied, false)]
    [InlineData(PermissionAnswer.DeniedPermanently, false)]
    public void Requests_yield_the_state_checked_again_after_the_dialog(PermissionAnswer answer, bool expected)
    {
        using var engine = Scripted(answer);

        var microphone = PermissionHelper.RequestMicrophontPermission();
        var camera = PermissionHelper.RequestCameraPermission();

        // Both requests are started before either is awaited, and the dialogs must still appear in
        // the order of the calls.
        Assert.Equal(expected, engine.Await(microphone));
        Assert.Equal(expected, engine.Await(camera));
        Assert.Equal((expected, expected), (PermissionHelper.microphonePermission, PermissionHelper.cameraPermission));
        Assert.Equal([RuntimePermissions.Microphone, RuntimePermissions.Camera], RuntimePermissions.DialogsShown);
        Assert.True(engine.Log.Contains("Android尝试申请麦克风权限."));
        Assert.True(engine.Log.Contains("Android尝试申请摄像头权限."));
        // A direct check after the dialogs has to agree with the answer, so a refusal is not
        // remembered as a grant.
        Assert.Equal(expected, PermissionHelper.HasMicrophonePermission());
    }

    [Fact]
    public void A_granted_permission_is_yielded_at_once_without_a_dialog()
    {
        using var engine = new TestEngine();

        var request = PermissionHelper.RequestMicrophontPermission();

        Assert.True(request.IsCompletedSuccessfully);
        // With maxFrames at 0 the result has to be there already, without a frame being stepped.
        Assert.True(engine.Await(request, maxFrames: 0));
        Assert.True(PermissionHelper.microphonePermission);
        Assert.Empty(RuntimePermissions.DialogsShown);
        Assert.False(engine.Log.Contains("Android尝试申请麦克风权限."));
    }

    [Fact]
    public void An_unanswered_dialog_leaves_the_request_pending()
    {
        using var engine = Scripted(PermissionAnswer.Never);

        var request = PermissionHelper.RequestAndroidUserPermission(RuntimePermissions.Microphone);
        // Sixty frames give the request ample chance to finish wrongly by itself.
        engine.Step(60);

        Assert.False(request.IsCompleted);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    public void Microphone_check_exists_on_phones_only(RuntimePlatform platform, bool supported)
    {
        using var engine = new TestEngine(s => s with { Platform = platform });

        if (supported)
        {
            Assert.True(PermissionHelper.HasMicrophonePermission());
        }
        else
        {
            Assert.Throws<NotImplementedException>(() => PermissionHelper.HasMicrophonePermission());
        }
    }

    /// <summary>
    /// Gives both permissions the same scripted answer, so one expected value serves for the two
    /// requests.
    /// </summary>
    private static TestEngine Scripted(PermissionAnswer answer) => new(s => s with
    {
        PermissionAnswers = new Dictionary<string, PermissionAnswer>
        {
            [RuntimePermissions.Microphone] = answer,
            [RuntimePermissions.Camera] = answer,
        },
    });
}
