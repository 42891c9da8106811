using Assets.Scripts.MessageHandler.Wechat;
using Engine.Device;
using Engine.Scene;
using Engine.UI;
using VornLib;

namespace Assets.Test;

/// <summary>
/// The WeChat share tests: one group per kind of share, one button per target, in a scrolling
/// area laid out again from the screen's size whenever it draws.
/// </summary>
public sealed class TestWxShare : Component
{
    public const string MiniProgramPage = "pages/index/index";

    public TestScreenSettings settings = new();

    public NativeWeChatShareTextHandler? textShare;
    public NativeWeChatShareImageHandler? imageShare;
    public NativeWeChatShareWebPageHandler? webPageShare;
    public NativeWeChatShareMiniProgramHandler? miniProgramShare;

    public string TestImageUrl = string.Empty;
    public string TestWebUrl = string.Empty;

    public TextStyle labelStyle = new(16, true, 0);
    public TextStyle buttonStyle = new(14, false, 10);
    public float buttonHeight;
    public float spacing;

    private readonly List<(UiText Label, List<UiButton> Buttons)> _groups = new();
    private UiScrollView? _view;

    /// <summary>How far the share area is scrolled, in screen pixels.</summary>
    public float scrollPosition => _view?.ScrollY ?? 0;

    protected override void Start()
    {
        TestImageUrl = settings.ImageUrl;
        TestWebUrl = settings.WebUrl;
        textShare = new NativeWeChatShareTextHandler();
        imageShare = new NativeWeChatShareImageHandler();
        webPageShare = new NativeWeChatShareWebPageHandler();
        miniProgramShare = new NativeWeChatShareMiniProgramHandler();
        _view = ScreenUi.Child(ScreenUi.Canvas(Owner), "Shares").AddComponent<UiScrollView>();
        Group("文本分享测试", ("分享文本到好友", () => ShareText(0)), ("分享文本到朋友圈", () => ShareText(1)));
        Group("图片分享测试", ("分享图片到好友", () => ShareImage(0)), ("分享图片到朋友圈", () => ShareImage(1)));
        Group("网页分享测试", ("分享网页到好友", () => ShareWebPage(0)), ("分享网页到朋友圈", () => ShareWebPage(1)));
        Group("小程序分享测试", ("分享正式版小程序", () => ShareMiniProgram(0)), ("分享测试版小程序", () => ShareMiniProgram(1)), ("分享体验版小程序", () => ShareMiniProgram(2)));
        Layout();
    }

    protected override void Update()
    {
        PlayerMainLoop.Update();
        Layout();
    }

    // Share type 0 is the friend chat, 1 the timeline; a mini-program's type 0 is its release, 1 its test and 2 its preview build.
    private void ShareText(int type) =>
        ScreenRequests.Send(textShare!, new NativeWeChatShareTextMethod { text = "这是一条测试分享文本 (test text)", type = type });

    private void ShareImage(int type) =>
        ScreenRequests.Send(imageShare!, new NativeWeChatShareImageMethod { imagePath = TestImageUrl, type = type });

    private void ShareWebPage(int type) =>
        ScreenRequests.Send(webPageShare!, new NativeWeChatShareWebPageMethod { title = "测试网页标题", desc = "测试网页描述", url = TestWebUrl, thumbPath = TestImageUrl, type = type });

    private void ShareMiniProgram(int type) =>
        ScreenRequests.Send(miniProgramShare!, new NativeWeChatShareMiniProgramMethod
        {
            userName = settings.MiniProgramId,
            path = MiniProgramPage,
            title = "测试小程序标题",
            desc = "测试小程序描述",
            url = TestWebUrl,
            resPath = TestImageUrl,
            type = type,
        });

    private void Group(string label, params (string Label, Action Click)[] buttons)
    {
        var text = ScreenUi.Label(_view!.Owner, label, labelStyle.FontSize, labelStyle.Bold);
        _groups.Add((text, buttons.Select(b => ScreenUi.Button(_view.Owner, b.Label, buttonStyle.FontSize, b.Click)).ToList()));
    }

    // Sizes follow the screen: buttons 8 % of its height with 2 % between, labels at least 16
    // pixels high, button text a fiftieth of the height (14 when that is under 15), and the area
    // 5 % of the width in from every edge.
    private void Layout()
    {
        float width = ScreenInfo.Width, height = ScreenInfo.Height;
        buttonHeight = height * 0.08f;
        spacing = height * 0.02f;
        labelStyle = labelStyle with { FontSize = Math.Max(16, height / 40) };
        var buttonFont = height / 50;
        buttonStyle = buttonStyle with { FontSize = buttonFont < 15 ? 14 : buttonFont };

        var inset = width * 0.05f;
        _view!.Stretch(0, 0, 1, 1, inset);
        var innerWidth = width - (2 * inset);
        var y = 0f;
        foreach (var (label, buttons) in _groups)
        {
            label.FontSize = labelStyle.FontSize;
            label.Bold = labelStyle.Bold;
            var labelHeight = labelStyle.FontSize * 1.5f;
            ScreenUi.Place(label, 0, y, innerWidth, labelHeight);
            y += labelHeight + spacing;
            foreach (var button in buttons)
            {
                ScreenUi.Place(button, 0, y, innerWidth, buttonHeight);
                var text = button.Owner.Children[0].GetComponent<UiText>()!;
                text.FontSize = buttonStyle.FontSize;
                text.Stretch(0, 0, 1, 1, buttonStyle.Padding);
                y += buttonHeight + spacing;
            }
        }

        _view.ContentHeight = y;
    }
}
