/*
 * Pins the address that AssetsPathUtils.GetWWWStreamingPath builds for a bundled file on each
 * platform, and its refusals. The platform is taken from the running engine, so each case creates
 * a TestEngine with the wanted setting before the call. Addresses are compared whole and refusals
 * by their exact message.
 */
using Engine.Device;
using Engine.Storage;
using TestSupport;

namespace GameCore.Tests.Platform;

public class AssetsPathUtilsTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, "")]
    [InlineData(RuntimePlatform.IPhonePlayer, "file://")]
    [InlineData(RuntimePlatform.WindowsEditor, "file://")]
    [InlineData(RuntimePlatform.OSXEditor, "file://")]
    [InlineData(RuntimePlatform.WindowsPlayer, "file://")]
    [InlineData(RuntimePlatform.OSXPlayer, "file://")]
    [InlineData(RuntimePlatform.LinuxPlayer, "file://")]
    public void Asset_address_is_a_file_URL_except_on_Android(RuntimePlatform platform, string prefix)
    {
        using var engine = new TestEngine(s => s with { Platform = platform });

        Assert.Equal(prefix + AppFolders.AssetsPath + "/package.zip", AssetsPathUtils.GetWWWStreamingPath("package.zip"));
        Assert.True(engine.Log.Contains($"GetWWWStreamingPath: package.zip  {platform}"));
    }

    [Fact]
    public void Other_platforms_and_empty_names_are_errors()
    {
        // The block disposes this engine before the next one is created below.
        using (new TestEngine(s => s with { Platform = RuntimePlatform.LinuxEditor }))
        {
            Assert.Equal("平台未实现!", Assert.Throws<NotImplementedException>(() => AssetsPathUtils.GetWWWStreamingPath("a.txt")).Message);
        }

        using var engine = new TestEngine();
        Assert.All(new[] { "", null }, name => Assert.Equal(
            "GetWWWStreamingPath这个函数不允许有穿空参数的情况！",
            Assert.Throws<ArgumentException>(() => AssetsPathUtils.GetWWWStreamingPath(name)).Message));
    }
}
