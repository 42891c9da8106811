/*
 * Drives the picture-composing test screen against the local cloud: one test presses its button
 * and compares the written files pixel by pixel, the other calls the composer directly with a
 * missing input. Each test loads a fresh screen whose settings point at the cloud, and the results
 * are read back from the settings' result folder.
 */
using Assets.Scripts.MessageHandler.Share;
using Assets.Test;
using Engine.Imaging;
using Engine.Storage;
using TestSupport;
using TestSupport.Cloud;
using VornLib;

namespace Assets.Tests.Test;

public sealed class TestComposerTests : IClassFixture<TestCloud>, IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly TestScreenSettings _settings;
    private readonly Assets.Test.Test _screen;

    public TestComposerTests(TestCloud cloud)
    {
        cloud.Reset();
        Loom.Install();
        _settings = new TestScreenSettings(cloud.Host.BaseAddress.ToString());
        _screen = TestScreens.Load(nameof(Assets.Test.Test), _settings).GetComponent<Assets.Test.Test>()!;
        // One frame runs before any test touches the screen, so its start-up work has had a step.
        _engine.Step();
    }

    public void Dispose()
    {
        WebRequestManager.instance.Release();
        _engine.Dispose();
    }

    private string Result(string name) => Path.Combine(_settings.ResultFolder, name);

    [Fact]
    public void X_composes_the_downloaded_qr_picture_onto_the_share_background_at_its_place()
    {
        // The click goes to the middle of the button, and getting the same button back shows that
        // no other element took it.
        Assert.Same(ScreenButtons.Find("x"), ScreenButtons.Press(ScreenButtons.Find("x")));
        _engine.RunUntil(() => File.Exists(Result(Assets.Test.Test.ResultName)), "a result was written");

        var background = AppResources.LoadTexture(NativeShareHandler.Background);
        var result = Texture.Load(Result(Assets.Test.Test.ResultName));
        var resized = Texture.Load(Result(Assets.Test.Test.ResizedName));
        var original = Texture.Load(Result(Assets.Test.Test.OriginalName));
        Assert.Equal((background.Width, background.Height), (result.Width, result.Height));
        Assert.Equal((144, 144), (resized.Width, resized.Height));
        // The download has another size than 144 by 144, so the resized file proves that scaling
        // took place.
        Assert.NotEqual((144, 144), (original.Width, original.Height));

        // The picture fills the 144-pixel square whose top-left corner is at (450, 886) from the
        // top; the background is untouched around it.
        for (var y = 0; y < 144; y += 13)
        {
            // Steps of 13 run from 0 to 143, so the samples include the first and last row and
            // column.
            for (var x = 0; x < 144; x += 13)
            {
                Assert.Equal(resized.GetPixel(x, y), result.GetPixel(450 + x, 886 + y));
            }
        }

        // The square covers x 450 to 593 and y 886 to 1029; the first four points lie one pixel
        // outside its left, right, top and bottom edges.
        foreach (var (x, y) in new[] { (449, 900), (594, 900), (500, 885), (500, 1030), (10, 10) })
        {
            Assert.Equal(background.GetPixel(x, y), result.GetPixel(x, y));
        }
    }

    [Theory]
    [InlineData(false, true, "合成错误,参数tex为空.")]
    [InlineData(true, false, "合成错误,参数image为空.")]
    public void Composing_without_a_background_or_a_picture_logs_why_and_gives_nothing(bool withBackground, bool withPicture, string logged)
    {
        // Four bytes for each of the 2 × 2 pixels make 16.
        var picture = new Texture(2, 2, new byte[16]);

        var composed = _screen.TextureComposer(withBackground ? picture : null, withPicture ? picture : null, 0, 0, 1, 1);

        Assert.Null(composed);
        Assert.Contains(logged, _engine.Log.Messages);
    }
}
