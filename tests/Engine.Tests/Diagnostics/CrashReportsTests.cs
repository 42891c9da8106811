/*
 * Captures two messages and an exception, then reads the report file back as one JSON object per
 * line, in the order of capture. The report state is static, so a TestEngine is opened first.
 */
using System.Text.Json;
using Engine.Diagnostics;
using TestSupport;

namespace Engine.Tests.Diagnostics;

public class CrashReportsTests
{
    [Fact]
    public void Reports_carry_the_scope_tags_set_before_them()
    {
        using var engine = new TestEngine();
        CrashReports.CaptureMessage("before");
        CrashReports.SetTag("user_id", "u-1");
        CrashReports.SetTag("build_id", "42");
        CrashReports.CaptureMessage("AppStart");
        CrashReports.CaptureException(new InvalidOperationException("页面崩溃"));

        // The file is read while the engine is still running, so a report must be on disk once its
        // capture call returns.
        var lines = File.ReadAllLines(CrashReports.FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(3, lines.Length);
        // Tags set later are not added to a report that is already written.
        Assert.Empty(lines[0].GetProperty("tags").EnumerateObject());
        Assert.Equal("AppStart", lines[1].GetProperty("message").GetString());
        Assert.Equal("info", lines[1].GetProperty("level").GetString());
        Assert.Equal("u-1", lines[2].GetProperty("tags").GetProperty("user_id").GetString());
        Assert.Equal("页面崩溃", lines[2].GetProperty("message").GetString());
        Assert.Equal("System.InvalidOperationException", lines[2].GetProperty("type").GetString());
    }
}
