/*
 * Takes four screenshots around two dialogs: before the first, with the consent panel up, with the
 * share panel up, and after both are answered. The test presses the top dialog's button 0 and
 * waits for the name of the Java callback that this triggers before it goes on. Pixel checks come
 * last and compare one fixed rectangle in all four pictures. The callbacks must be in place before
 * the calls that answer through them.
 */
using System.Collections.Concurrent;
using Engine.Dialogs;
using Engine.Java;
using Platform.Android;
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>The messaging app's consent and share panels as the window shows them, and their answers.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WeChatPanelWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public WeChatPanelWindowTests(VirtualDisplay display) => NativeEnvironment.Set("DISPLAY", display.Name);

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void The_consent_panel_and_the_share_panel_show_in_the_window_until_answered()
    {
        using var engine = new TestEngine(); // a 720x1280 screen: the window is 576x1024
        using var window = new DesktopWindow(engine.Host, "wechat");
        AndroidClasses.Register(new(), new());
        using var player = new JavaClass(AndroidPlayerClass.Name);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var init = new JavaClass("com.quorin.wechat.InitUtils");
        using var login = new JavaClass("com.quorin.wechat.login.LoginUtils");
        using var share = new JavaClass("com.quorin.wechat.share.ShareUtils");
        var loginCallback = new Callback("com.quorin.wechat.login.WXLoginCallback");
        var shareCallback = new Callback("com.quorin.wechat.share.ShareCallBack");
        // The app id and the share callback are registered before any panel is asked for; the
        // login callback is instead passed with its own call.
        init.CallStatic("registerApp", activity, "wx0123456789abcdef");
        share.CallStatic("registerShareCallBack", shareCallback);

        // Taken before any dialog, as proof that the near-white pixels counted later come from the
        // panels and not from the background.
        using var blank = Shot(engine, window, "blank.png");
        login.CallStatic("login", loginCallback);
        using var consent = Shot(engine, window, "consent.png");
        Assert.True(DialogBoard.Press(DialogBoard.Top!, 0));
        // Waiting here also removes the answer from the queue and makes sure the login is finished
        // before the share begins.
        Assert.Equal("OnLogin", loginCallback.Next());
        share.CallStatic("ShareText", "分享的文字", 0);
        using var sharing = Shot(engine, window, "share.png");
        Assert.True(DialogBoard.Press(DialogBoard.Top!, 0));
        Assert.Equal("OnShareEnd", shareCallback.Next());
        using var after = Shot(engine, window, "after.png");

        // A light card with dark text in the middle of the window, each panel with its own text.
        const int Left = 48, Top = 300, Width = 480, Height = 420;
        // The rectangle holds 480 x 420 = 201,600 pixels, so a panel needs more than 20,160
        // near-white ones to count as a card.
        static int Card(Screenshot shot) => shot.Count(Left, Top, Width, Height, c => c.R > 240 && c.G > 240 && c.B > 240);
        Assert.Equal(0, Card(blank));
        foreach (var panel in new[] { consent, sharing })
        {
            Assert.True(Card(panel) > Width * Height / 10, "no panel card");
            Assert.True(panel.CountDark(Left, Top, Width, Height) > 200, "no text on the panel");
        }

        // Equal regions would mean that the consent panel was still showing when the share was
        // pictured.
        Assert.NotEqual(consent.Region(Left, Top, Width, Height), sharing.Region(Left, Top, Width, Height));
        Assert.Equal(0, Card(after)); // answered, the panels are gone
    }

    private Screenshot Shot(TestEngine engine, DesktopWindow window, string name)
    {
        // Lets the window draw the current dialog state before it is saved.
        engine.Step(2);
        var path = _folder.Combine(name);
        window.SaveScreenshot(path);
        return new Screenshot(path);
    }

    private sealed class Callback(string interfaceName) : JavaProxy(interfaceName)
    {
        /// <summary>
        /// A blocking queue, so that Next can wait for a call made on another thread and keeps the
        /// order of calls.
        /// </summary>
        private readonly BlockingCollection<string> _calls = new();

        public string Next()
        {
            // No frame is stepped during this wait, so an answer has to arrive without the
            // engine's help within 5 seconds.
            Assert.True(_calls.TryTake(out var method, TimeSpan.FromSeconds(5)), "no callback arrived");
            return method!;
        }

        // Log lines of the messaging app are not its answers.
        protected override object? OnInvoke(string method, object?[] args)
        {
            if (method != "OnLog")
            {
                _calls.Add(method);
            }

            return null;
        }
    }
}
