using System.Globalization;
using Engine.Imaging;
using Engine.Logging;
using Engine.Storage;

namespace Assets.Scripts.MessageHandler.Share;

/// <summary>
/// The poster's drawing. Positions are the background's pixels from its top-left corner; the
/// textures' colour rows count from the bottom, so a block whose top edge is at y and whose height
/// is h starts at row (background height − y − h).
/// </summary>
public sealed partial class NativeShareHandler
{
    /// <summary>Where a debug export goes when the request names no folder; a folder of the desktop, refused elsewhere.</summary>
    public static string DebugExportFolder { get; set; } = "D:\\";

    /// <summary>The background with the QR code, the avatar and the nickname drawn on it, as a new image; null without a background.</summary>
    public static Texture? TextureComposer(
        Texture? backgroundTex,
        Texture? qrcode, int qrOffsetX, int qrOffsetY, int qrSizeX, int qrSizeY,
        Texture? avatar, int avatarOffsetX, int avatarOffsetY, int avatarSizeX, int avatarSizeY,
        Texture? nicknameTexture, int nicknameOffsetX, int nicknameOffsetY)
    {
        if (backgroundTex == null)
        {
            EngineLog.Error("[NativeShare] 合成失败: 背景图为空");
            return null;
        }

        var width = backgroundTex.Width;
        var height = backgroundTex.Height;
        Texture result;
        using (var copy = new RenderTarget(width, height))
        {
            copy.Draw(backgroundTex, FilterMode.Point);
            result = copy.ReadPixels();
        }

        if (qrcode != null)
        {
            Bilinear(qrcode, qrSizeX, qrSizeY);
            var pixels = qrcode.GetPixels();
            var row = height - qrOffsetY - qrSizeY;
            if (pixels.Length != qrSizeX * qrSizeY)
            {
                EngineLog.Error(Text("{0} 二维码像素数组大小不匹配 - 实际:{1} 期望:{2}", TAG, pixels.Length, qrSizeX * qrSizeY));
            }
            else if (OutOfBounds(qrOffsetX, row, qrSizeX, qrOffsetY, width))
            {
                EngineLog.Error(Text("{0} 二维码位置越界 - 位置:({1},{2}) 尺寸:{3}x{4} 背景:{5}x{6}", TAG, qrOffsetX, row, qrSizeX, qrSizeY, width, height));
            }
            else
            {
                result.SetPixels(qrOffsetX, row, qrSizeX, qrSizeY, pixels);
            }
        }

        if (avatar != null && avatarSizeX > 0 && avatarSizeY > 0)
        {
            DrawAvatar(result, avatar, avatarOffsetX, avatarOffsetY, avatarSizeX, avatarSizeY);
        }

        if (nicknameTexture != null)
        {
            var pixels = nicknameTexture.GetPixels();
            for (var i = 0; i < nicknameTexture.Height; i++)
            {
                for (var j = 0; j < nicknameTexture.Width; j++)
                {
                    var x = nicknameOffsetX + j;
                    var row = height + i - nicknameOffsetY - nicknameTexture.Height;
                    var source = pixels[(i * nicknameTexture.Width) + j];
                    if (x < 0 || x >= width || row < 0 || row >= height || !(source.A > 0.01f))
                    {
                        continue;
                    }

                    result.SetPixel(x, row, Blend(result.GetPixelColor(x, row), source));
                }
            }
        }

        return result;
    }

    /// <summary>Resizes the image in place through a render target, trilinear, as 8-bit RGBA.</summary>
    public static void Bilinear(Texture source, int newWidth, int newHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.Filter = FilterMode.Trilinear;
        using var target = new RenderTarget(newWidth, newHeight);
        try
        {
            RenderTarget.Active = target;
            target.Draw(source, FilterMode.Trilinear);
            var pixels = target.ReadPixels();
            source.Reinitialize(newWidth, newHeight, TextureFormat.Rgba32);
            source.SetPixels(0, 0, newWidth, newHeight, pixels.GetPixels());
        }
        finally
        {
            // As on the device: no target is active once the resize is done.
            RenderTarget.Active = null;
        }
    }

    /// <summary>The text centred in a transparent image of width × height; nothing for an empty text.</summary>
    public static Texture? RenderTextToTexture(string? text, int fontSize, Color textColor, int width, int height)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        var previous = RenderTarget.Active;
        using var target = new RenderTarget(width, height);
        try
        {
            RenderTarget.Active = target;
            target.Clear(Color.Clear);
            target.DrawTextCentred(text, fontSize, textColor);
            return target.ReadPixels();
        }
        finally
        {
            RenderTarget.Active = previous is { IsReleased: false } ? previous : null;
        }
    }

    /// <summary>Writes the poster as a quality-95 JPEG for a developer; a failure is logged and the share goes on.</summary>
    public static void ExportImageForDebug(Texture? texture, string? customPath)
    {
        if (texture == null)
        {
            EngineLog.Error("[NativeShare] 导出失败: 纹理为空");
            return;
        }

        try
        {
            var bytes = texture.EncodeToJpeg(95);
            var name = string.Format(CultureInfo.InvariantCulture, "ShareImage_{0:yyyyMMdd_HHmmss}.jpg", DateTime.Now);
            var folder = ExportFolder(customPath);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            EngineLog.Log(Text("{0} 调试图片已导出: {1} ({2}x{3})", TAG, path, texture.Width, texture.Height));
        }
        catch (Exception e)
        {
            EngineLog.Error("[NativeShare] 导出调试图片失败: " + e.Message);
        }
    }

    // The page names a folder below the persistent data folder; the export setting's folder must be a full path.
    private static string ExportFolder(string? customPath)
    {
        if (string.IsNullOrEmpty(customPath))
        {
            return Path.IsPathFullyQualified(DebugExportFolder)
                ? DebugExportFolder
                : throw new IOException($"The debug export folder \"{DebugExportFolder}\" is not a folder of this machine.");
        }

        if (Path.IsPathRooted(customPath) || customPath.Split('/', '\\').Contains(".."))
        {
            throw new UnauthorizedAccessException($"The debug export path \"{customPath}\" leaves the app's data folder.");
        }

        return Path.Combine(AppFolders.PersistentDataPath, customPath);
    }

    private static void DrawAvatar(Texture result, Texture avatar, int offsetX, int offsetY, int sizeX, int sizeY)
    {
        var factor = sizeX / (float)avatar.Width;
        if (factor < 0.4f)
        {
            EngineLog.Warning(Text("{0} 头像缩小过多 ({1:F2}x)，可能导致模糊", TAG, factor));
        }
        else if (factor > 2.5f)
        {
            EngineLog.Warning(Text("{0} 头像放大过多 ({1:F2}x)，可能导致模糊", TAG, factor));
        }

        Bilinear(avatar, sizeX, sizeY);
        var pixels = avatar.GetPixels();
        var row = result.Height - offsetY - sizeY;
        if (pixels.Length != sizeX * sizeY)
        {
            EngineLog.Error(Text("{0} 头像像素数组大小不匹配 - 实际:{1} 期望:{2}", TAG, pixels.Length, sizeX * sizeY));
            return;
        }

        if (OutOfBounds(offsetX, row, sizeX, offsetY, result.Width))
        {
            EngineLog.Error(Text("{0} 头像位置越界 - 位置:({1},{2}) 尺寸:{3}x{4} 背景:{5}x{6}", TAG, offsetX, row, sizeX, sizeY, result.Width, result.Height));
            return;
        }

        var block = result.GetPixels(offsetX, row, sizeX, sizeY);
        for (var i = 0; i < block.Length; i++)
        {
            var source = pixels[i];
            if (source.A >= 1f)
            {
                block[i] = source;
            }
            else if (source.A > 0.01f)
            {
                block[i] = Blend(block[i], source);
            }
        }

        result.SetPixels(offsetX, row, sizeX, sizeY, block);
    }

    // The bounds rule of the QR code and the avatar: the block's left, right and bottom edges and its top offset.
    private static bool OutOfBounds(int x, int row, int sizeX, int offsetY, int backgroundWidth) =>
        x < 0 || row < 0 || x + sizeX > backgroundWidth || offsetY < 0;

    // destination + (source − destination) × alpha on all four channels, alpha clamped to [0, 1].
    private static Color Blend(Color destination, Color source)
    {
        var a = Math.Clamp(source.A, 0f, 1f);
        return new Color(
            destination.R + ((source.R - destination.R) * a),
            destination.G + ((source.G - destination.G) * a),
            destination.B + ((source.B - destination.B) * a),
            destination.A + ((source.A - destination.A) * a));
    }

    private static string Text(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);
}
