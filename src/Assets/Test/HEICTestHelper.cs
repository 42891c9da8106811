using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Storage;

namespace Assets.Test;

/// <summary>
/// Checks of what the gallery makes of a file: its real format by content (a renamed non-image
/// is told apart from a picture) and how long reading an image's properties takes.
/// </summary>
public static class HEICTestHelper
{
    /// <summary>The name of the disguised file the format test makes in the temporary cache folder.</summary>
    public const string FakeFileName = "fake_image.jpg";

    public const string ImageVerdict = "✅ 验证通过: 这是一个真实的图片文件";
    public const string NotImageVerdict = "❌ 不是图片格式";

    /// <summary>A note on HEIC support on Android.</summary>
    public static string CheckHEICSupport() =>
        "HEIC支持说明:\n" +
        "- Android 9 (API 28) 起系统可解码HEIC图片\n" +
        "- 更早的系统需由相册转换为JPEG后再读取\n" +
        "- 读取前请先用格式检测确认文件内容确实是图片";

    /// <summary>A report of the file's kind, size, MIME type and orientation, ending with a verdict on whether it is really a picture.</summary>
    public static string DetectRealFileFormat(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return "文件不存在";
        }

        try
        {
            var mediaType = NativeGallery.GetMediaType(filePath);
            var properties = NativeGallery.GetImageProperties(filePath);
            var report = new StringBuilder()
                .Append("文件: ").AppendLine(Path.GetFileName(filePath))
                .Append("扩展名: ").AppendLine(Path.GetExtension(filePath).ToLowerInvariant())
                .AppendLine(Format("MediaType: {0}", mediaType))
                .AppendLine(Format("尺寸: {0}x{1}", properties.width, properties.height))
                .Append("MIME类型: ").AppendLine(properties.mimeType)
                .AppendLine(Format("方向: {0}", properties.orientation));
            var mime = properties.mimeType ?? string.Empty;
            report.Append(
                mediaType != MediaType.Image ? NotImageVerdict
                : properties.width <= 0 || properties.height <= 0 ? "⚠️ 警告: 扩展名声称是图片，但文件内容不是有效的图片（可能是伪装文件）"
                : mime.Length == 0 || mime.StartsWith("image/", StringComparison.Ordinal) ? ImageVerdict
                : "⚠️ 警告: MIME类型不是图片类型: " + mime);
            return report.ToString();
        }
        catch (Exception e)
        {
            return "检测失败: " + e.Message;
        }
    }

    /// <summary>Writes a PDF's text under a picture's name; false when it cannot be written.</summary>
    public static bool CreateFakeImageFile(string path)
    {
        try
        {
            File.WriteAllText(path, "%PDF-1.4\n1 0 obj\n<< /Type /Catalog >>\nendobj\ntrailer\n<< /Root 1 0 R >>\n%%EOF\n");
            EngineLog.Log("创建测试用伪装文件: " + path);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("创建伪装文件失败: " + e.Message);
            return false;
        }
    }

    /// <summary>Makes a disguised file in the temporary cache folder, logs what the format check says of it, and deletes it.</summary>
    public static void TestFileFormatDetection()
    {
        var path = Path.Combine(AppFolders.TemporaryCachePath, FakeFileName);
        try
        {
            Directory.CreateDirectory(AppFolders.TemporaryCachePath);
            if (CreateFakeImageFile(path))
            {
                EngineLog.Log("文件格式检测测试结果:\n" + DetectRealFileFormat(path));
            }
        }
        finally
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("删除伪装文件失败: " + e.Message);
            }
        }
    }

    /// <summary>Times <paramref name="testCount"/> property reads of one file, after one warm-up, and rates the average.</summary>
    public static string TestGetImagePropertiesPerformance(string filePath, int testCount)
    {
        if (!File.Exists(filePath))
        {
            return "文件不存在，无法进行性能测试";
        }

        try
        {
            NativeGallery.GetImageProperties(filePath);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e); // the timed reads say whether it fails every time
        }

        var times = new List<double>();
        for (var i = 0; i < testCount; i++)
        {
            var watch = Stopwatch.StartNew();
            try
            {
                NativeGallery.GetImageProperties(filePath);
            }
            catch (Exception e)
            {
                EngineLog.Warning(Format("第{0}次测试出现异常: {1}", i + 1, e.Message));
            }

            times.Add(watch.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }

        if (times.Count == 0)
        {
            return "性能测试失败，没有有效的测试结果";
        }

        times.Sort();
        var average = times.Average();
        return new StringBuilder()
            .AppendLine("GetImageProperties 性能测试结果:")
            .Append("文件: ").AppendLine(Path.GetFileName(filePath))
            .AppendLine(Format("文件大小: {0:F2} MB", new FileInfo(filePath).Length / (1024.0 * 1024.0)))
            .AppendLine(Format("测试次数: {0}", times.Count))
            .AppendLine(Format("最短耗时: {0:F1}ms", times[0]))
            .AppendLine(Format("最长耗时: {0:F1}ms", times[^1]))
            .AppendLine(Format("平均耗时: {0:F1}ms", average))
            .AppendLine(Format("中位数耗时: {0:F1}ms", times[times.Count / 2]))
            .Append(average < 5 ? "✅ 性能评估: 优秀 (< 5ms)"
                : average < 20 ? "✅ 性能评估: 良好 (< 20ms)"
                : average < 50 ? "⚠️ 性能评估: 一般 (< 50ms)"
                : "❌ 性能评估: 较慢 (≥ 50ms)")
            .ToString();
    }

    /// <summary>Times one property read per file; a missing file counts as failed, with 0 ms.</summary>
    public static string TestBatchPerformance(IReadOnlyList<string> filePaths)
    {
        if (filePaths == null || filePaths.Count == 0)
        {
            return "没有提供测试文件";
        }

        var lines = new List<string>();
        double total = 0, succeeded = 0;
        var successes = 0;
        foreach (var path in filePaths)
        {
            var ok = false;
            double took = 0;
            if (File.Exists(path))
            {
                var watch = Stopwatch.StartNew();
                try
                {
                    NativeGallery.GetImageProperties(path);
                    ok = true;
                }
                catch (Exception e)
                {
                    EngineLog.Warning("批量测试出现异常: " + e.Message);
                }

                took = watch.Elapsed.TotalMilliseconds;
            }

            total += took;
            if (ok)
            {
                successes++;
                succeeded += took;
            }

            lines.Add(Format("{0} {1}: {2}ms", ok ? "✅" : "❌", Path.GetFileName(path), Math.Round(took, 1)));
        }

        var report = new StringBuilder()
            .AppendLine("批量性能测试结果:")
            .AppendLine(Format("总文件数: {0}", filePaths.Count))
            .AppendLine(Format("成功数: {0}", successes))
            .AppendLine(Format("总耗时: {0:F1}ms", total))
            .AppendLine(Format("平均耗时: {0:F1}ms", successes > 0 ? succeeded / successes : 0))
            .AppendLine(Format("吞吐量: {0:F1} 文件/秒", successes * 1000.0 / Math.Max(total, 1)));
        report.AppendJoin('\n', lines);
        return report.ToString();
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
