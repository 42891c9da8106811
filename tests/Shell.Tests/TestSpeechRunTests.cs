using Assets.Scripts.TTS;
using Assets.Test;
using DevCloud.Credentials;
using Engine.UI;
using TestSupport;
using TestSupport.Cloud;
using VornLib;
using Ws;

namespace Shell.Tests;

/// <summary>
/// The speech screen started as the program starts it (<c>--test-screen TestSpeech</c> on the local
/// services), with nothing handed over by hand: the speech service takes its speech button's
/// sentence (it refuses a handshake without the token with 401).
/// </summary>
public sealed class TestSpeechRunTests : IClassFixture<TestCloud>, IDisposable
{
    private readonly TestCloud _cloud;
    private readonly TestEngine _engine = new();

    public TestSpeechRunTests(TestCloud cloud) => _cloud = cloud.Reset();

    public void Dispose()
    {
        SpeechSynthesizerSystem3.instance.Dispose();
        WebsocketForJsonImpl.instance.Dispose();
        WebRequestManager.instance.Release();
        _engine.Dispose();
    }

    [Fact]
    public void The_audio_stream_button_is_spoken_with_the_credentials_of_the_settings()
    {
        var options = CommandLine.Parse(["--devcloud", _cloud.Host.BaseAddress.ToString(), "--devcloud-key", Path.Combine(_cloud.DataPath, CredentialKeys.PublicKeyFile), "--test-screen", nameof(TestSpeech)]).LoadAppOptions();
        var webViews = AppScene.WebViewsOf(options); // a test screen never starts the browser
        AppScene.LoadTestScreen(options, webViews, nameof(TestSpeech));
        _engine.Step();

        var button = UiTree.DrawOrder().OfType<UiButton>().Single(b => b.Owner.Children[0].GetComponent<UiText>()!.Text == "Audio stream");
        UiTree.ClickAt(button.ScreenRect.CenterX, button.ScreenRect.CenterY);

        Assert.True(
            Polling.Until(() => _cloud.Host.TextToSpeech.Sessions.Any(s => s.Request.Contains(TestSpeech.SpeechText, StringComparison.Ordinal)), () => _engine.Step()),
            "the speech service did not take the request");
        _engine.Await(webViews.DisposeAsync().AsTask());
    }
}
