/*
 * Checks the HEICTestHelper reports on real files in the temporary cache folder of a TestEngine.
 * Tests write a small JPEG or other bytes with Write, call a helper method and compare the Chinese
 * report text it returns or, for the disguised file, logs. Reports are matched by fragments, since
 * timings differ from run to run. Bad input, such as a missing file, zero runs or an empty list,
 * is expected to give a message and no exception.
 */
using System.Text;
using Assets.Test;
using Engine.Imaging;
using Engine.Storage;
using TestSupport;

namespace Assets.Tests.Test;

public sealed class HEICTestHelperTests : IDisposable
{
    private readonly TestEngine _engine = new();

    /// <summary>
    /// The engine field is initialized before this body runs, so the path read here belongs to the
    /// test's engine. Write needs the folder to exist.
    /// </summary>
    public HEICTestHelperTests() => Directory.CreateDirectory(AppFolders.TemporaryCachePath);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A blank picture 4 wide and 3 high at four bytes a pixel, so 48 bytes in; the reports must
    /// give its size as 4x3.
    /// </summary>
    private static byte[] Jpeg() => new Texture(4, 3, new byte[4 * 3 * 4]).EncodeToJpeg(90);

    private static string Write(string name, byte[] content)
    {
        var path = Path.Combine(AppFolders.TemporaryCachePath, name);
        File.WriteAllBytes(path, content);
        return path;
    }

    [Fact]
    public void The_disguised_file_test_logs_that_a_renamed_non_image_is_no_picture_and_leaves_no_file()
    {
        HEICTestHelper.TestFileFormatDetection();

        var fake = Path.Combine(AppFolders.TemporaryCachePath, HEICTestHelper.FakeFileName);
        Assert.True(_engine.Log.Contains("创建测试用伪装文件: " + fake));
        // Single both finds the report and proves that it was logged once.
        var result = Assert.Single(_engine.Log.Messages, m => m.StartsWith("文件格式检测测试结果:\n", StringComparison.Ordinal));
        Assert.Contains("文件: fake_image.jpg", result);
        Assert.Contains("扩展名: .jpg", result);
        Assert.EndsWith(HEICTestHelper.NotImageVerdict, result);
        // The helper has to remove the file it made, even though the check failed to find a
        // picture in it.
        Assert.False(File.Exists(fake));
    }

    // The verdict goes by the content, never by the name.
    [Theory]
    [InlineData("photo.jpg", "jpeg", HEICTestHelper.ImageVerdict)]
    [InlineData("PHOTO.JPG", "jpeg", HEICTestHelper.ImageVerdict)]
    [InlineData("photo.txt", "jpeg", HEICTestHelper.ImageVerdict)]
    [InlineData("report.heic", "%PDF-1.4\n", HEICTestHelper.NotImageVerdict)]
    [InlineData("empty.png", "", HEICTestHelper.NotImageVerdict)]
    public void A_files_verdict_comes_from_what_it_holds(string name, string content, string verdict)
    {
        // The word "jpeg" stands for real JPEG bytes; other content is written as its own text,
        // and the empty string makes a file of no bytes.
        var path = Write(name, content == "jpeg" ? Jpeg() : Encoding.UTF8.GetBytes(content));

        var report = HEICTestHelper.DetectRealFileFormat(path);

        // The name is reported as written but the extension in lower case: PHOTO.JPG is listed
        // with .jpg.
        Assert.StartsWith($"文件: {name}{Environment.NewLine}扩展名: {Path.GetExtension(name).ToLowerInvariant()}{Environment.NewLine}MediaType: ", report);
        Assert.EndsWith(verdict, report);
        if (content == "jpeg")
        {
            Assert.Contains("尺寸: 4x3", report);
            Assert.Contains("MIME类型: image/jpeg", report);
        }
    }

    [Fact]
    public void Timings_report_every_run_and_their_rating_and_say_why_when_there_are_none()
    {
        var path = Write("timed.jpg", Jpeg());

        var report = HEICTestHelper.TestGetImagePropertiesPerformance(path, 5);

        Assert.Contains("文件: timed.jpg", report);
        Assert.Contains("测试次数: 5", report);
        // Only the label is checked, because the rating after it depends on the speed of the
        // machine.
        Assert.Contains("性能评估: ", report);
        // Zero runs leave nothing to average, so a message takes the place of the report; a
        // missing file gets a different one.
        Assert.Equal("性能测试失败，没有有效的测试结果", HEICTestHelper.TestGetImagePropertiesPerformance(path, 0));
        Assert.Equal("文件不存在，无法进行性能测试", HEICTestHelper.TestGetImagePropertiesPerformance(path + ".gone", 5));
        Assert.Equal("文件不存在", HEICTestHelper.DetectRealFileFormat(path + ".gone"));
    }

    [Fact]
    public void A_batch_counts_missing_files_as_failed_with_no_time()
    {
        var present = Write("batch.jpg", Jpeg());
        var missing = Path.Combine(AppFolders.TemporaryCachePath, "missing.jpg");

        // The missing file still counts towards the total of 2 but not towards the successes, and
        // does not stop the batch.
        var report = HEICTestHelper.TestBatchPerformance([present, missing]);

        Assert.Contains("总文件数: 2", report);
        Assert.Contains("成功数: 1", report);
        Assert.Contains("✅ batch.jpg: ", report);
        Assert.Contains("❌ missing.jpg: 0ms", report);
        Assert.Equal("没有提供测试文件", HEICTestHelper.TestBatchPerformance([]));
    }
}
