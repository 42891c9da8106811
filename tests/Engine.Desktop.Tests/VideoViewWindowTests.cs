using Assets.Scripts.RTC;
using DevCloud;
using DevCloud.VoiceRoom;
using Engine.Audio;
using Engine.Dialogs;
using Engine.Scene;
using Engine.UI;
using TestSupport;
using TestSupport.Cloud;
using VoiceChannel;

namespace Engine.Desktop.Tests;

/// <summary>
/// The voice channel's video views in the real window: the local camera and the scripted peer's
/// test card over the page, in the video canvas's corner. The screenshot is kept in
/// .test-results/screenshots of the repository for a look by eye.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class VideoViewWindowTests : IClassFixture<TestCloud>, IDisposable
{
    private static readonly string Kept = Path.Combine(RepositoryFolders.Root, ".test-results", "screenshots");
    private readonly TempFolder _folder = new();
    private readonly TestCloud _cloud;

    public VideoViewWindowTests(VirtualDisplay display, TestCloud cloud)
    {
        NativeEnvironment.Set("DISPLAY", display.Name);
        _cloud = cloud.Reset();
        cloud.Host.VoiceRoom.PeerEnabled = true;
        cloud.Host.VoiceRoom.PeerVoice = new float[16_000];
        cloud.Host.VoiceRoom.PeerCamera = new PeerCamera(640, 360, 15);
    }

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void The_local_and_remote_views_show_their_test_cards_upright_in_the_top_right_corner()
    {
        using var engine = new TestEngine(s => s with { Audio = new AudioSettings { Output = AudioOutput.Manual, Microphone = MicrophoneInput.Feeder } });
        using var window = new DesktopWindow(engine.Host, "video");
        RtcEngine.ServerAddress = _cloud.Host.BaseAddress;
        VideoCanvasLayout.Create();
        var client = new SceneObject("rtc").AddComponent<AgoraClient>();
        var start = client.StartAgora("window-app", DevCloudOptions.DefaultVoiceRoomToken, "window", 31, audio: false, video: true);
        Assert.True(Polling.Until(() => start.IsCompleted && Shows("0") && Shows(VoiceRoomService.PeerUid.ToString(System.Globalization.CultureInfo.InvariantCulture)), () => engine.Step(), 15), "the views never showed pictures");
        Assert.Equal((string.Empty, 0), start.Result);
        engine.Step(3);
        var path = _folder.Combine("video.png");
        window.SaveScreenshot(path);
        Directory.CreateDirectory(Kept);
        File.Copy(path, Path.Combine(Kept, "video-views.png"), overwrite: true);

        // Screen pixels of the views (320 x 180 each, 16 from the right edge, stacked from the top),
        // in the 576 x 1024 window: 0.8 window pixels a screen pixel.
        using var shot = new Screenshot(path);
        foreach (var top in new[] { 16, 16 + 180 + 16 })
        {
            int X(float screen) => (int)(screen * 0.8f);
            var (left, width) = (X(720 - 16 - 320), X(320));
            var bars = (Top: X(top + 10), Height: X(180 * 0.6f));
            var foot = (Top: X(top + (180 * 0.8f)), Height: X(180 * 0.15f));
            // The card's colour bars are at the top of the view, its black foot below them.
            Assert.True(shot.Count(left, bars.Top, width, bars.Height, IsYellow) > 500, $"no yellow bar in the view at {top}");
            Assert.True(shot.Count(left, bars.Top, width, bars.Height, IsMagenta) > 500, $"no magenta bar in the view at {top}");
            Assert.True(shot.CountDark(left, foot.Top, width, foot.Height) > width * foot.Height * 0.7, $"the view at {top} is not upright");
        }

        // A dialog lies over the views: they show dimmed under it.
        DialogBoard.Show(new NativeDialog("提示", "over the views", [new DialogButton("OK", 0)], cancelable: true, null));
        engine.Step(2);
        var dialog = _folder.Combine("dialog.png");
        window.SaveScreenshot(dialog);
        using var under = new Screenshot(dialog);
        Assert.Equal(0, under.Count((int)((720 - 16 - 320) * 0.8f), (int)(26 * 0.8f), (int)(320 * 0.8f), (int)(108 * 0.8f), IsYellow));
    }

    private static bool IsYellow(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B < 90;

    private static bool IsMagenta(Raylib_cs.Color c) => c.R > 200 && c.G < 90 && c.B > 200;

    private static bool Shows(string view) => SceneGraph.Find(view)?.GetComponent<UiImage>() is { Texture: not null };
}
