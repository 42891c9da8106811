using Assets.Scripts.MessageHandler.Share;
using Engine.Imaging;
using Engine.Logging;
using Engine.Networking;
using Engine.Scene;
using Engine.Storage;
using VornLib;

namespace Assets.Test;

/// <summary>
/// One button, "x": it downloads the test QR picture, composes it onto the share background and
/// writes the result as a PNG (with the picture before and after its resize beside it). The
/// screen drives the frame loop itself.
/// </summary>
public sealed class Test : Component
{
    public const string ResultName = "ResultTexture.png";
    public const string ResizedName = "ResultTexture1.png";
    public const string OriginalName = "ResultTexture2.png";

    public TestScreenSettings settings = new();

    protected override void Start() => new ButtonColumn(ScreenUi.Canvas(Owner)).Add("x", () => _ = ComposeAsync());

    protected override void Update() => PlayerMainLoop.Update();

    /// <summary>
    /// The background with the picture scaled to <paramref name="sizeX"/> × <paramref name="sizeY"/>
    /// at (<paramref name="offsetx"/>, <paramref name="offsetY"/>) from its top-left corner, as a
    /// new image; null without either.
    /// </summary>
    public Texture? TextureComposer(Texture? tex, Texture? image, int offsetx, int offsetY, int sizeX, int sizeY)
    {
        if (tex == null)
        {
            EngineLog.Error("合成错误,参数tex为空.");
            return null;
        }

        if (image == null)
        {
            EngineLog.Error("合成错误,参数image为空.");
            return null;
        }

        Texture result;
        using (var copy = new RenderTarget(tex.Width, tex.Height))
        {
            copy.Draw(tex, FilterMode.Point);
            result = copy.ReadPixels();
        }

        Bilinear(image, sizeX, sizeY);
        // Colour rows count from the bottom: the picture's lower edge is this far up.
        result.SetPixels(offsetx, tex.Height - offsetY - sizeY, sizeX, sizeY, image.GetPixels());
        return result;
    }

    /// <summary>Resizes the picture in place with bilinear filtering over white, writing it before and after into the result folder.</summary>
    public void Bilinear(Texture image, int newWidth, int newHeight)
    {
        ArgumentNullException.ThrowIfNull(image);
        Write(OriginalName, image);
        using (var target = new RenderTarget(newWidth, newHeight))
        {
            target.Clear(Color.White);
            target.Draw(image, FilterMode.Bilinear);
            var pixels = target.ReadPixels();
            image.Reinitialize(newWidth, newHeight, TextureFormat.Rgba32);
            image.SetPixels(0, 0, newWidth, newHeight, pixels.GetPixels());
        }

        Write(ResizedName, image);
    }

    private async Task ComposeAsync()
    {
        try
        {
            var request = WebRequestManager.instance.Load(settings.QrImageUrl, WebRequestType.texture);
            await request;
            if (request.GetResult() is not Texture downloaded)
            {
                EngineLog.Error("二维码下载失败: " + UrlRedaction.Redact(settings.QrImageUrl));
                return;
            }

            // Requests of one address share their result: the resize works on a copy of its own.
            var qr = new Texture(downloaded.Width, downloaded.Height, downloaded.Rgba.ToArray());
            var composed = TextureComposer(AppResources.LoadTexture(NativeShareHandler.Background), qr, 450, 886, 144, 144);
            if (composed != null)
            {
                Write(ResultName, composed);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void Write(string name, Texture image)
    {
        Directory.CreateDirectory(settings.ResultFolder);
        var path = Path.Combine(settings.ResultFolder, name);
        File.WriteAllBytes(path, image.EncodeToPng());
        EngineLog.Log("写入 " + path);
    }
}
