/*
 * Checks how GetEnv turns the devType of the static GlobalSettings.config into an upload
 * environment: four names match whatever their case, and the other inputs tried throw.
 */
using Assets.Scripts;
using Assets.Scripts.MessageHandler.ASR;
using BuildClient;
using TencentOss;

namespace Assets.Tests.Scripts.MessageHandler.ASR;

public sealed class UploadEnvironmentTests : IDisposable
{
    /// <summary>
    /// The setting is static, so a value left behind would reach tests that run later.
    /// </summary>
    public void Dispose() => GlobalSettings.config = null;

    [Theory]
    [InlineData("dev", OssHelperV2.Env.Dev)]
    [InlineData("QA", OssHelperV2.Env.Qa)]
    [InlineData("Sim", OssHelperV2.Env.Sim)]
    [InlineData("online", OssHelperV2.Env.Online)]
    public void The_builds_devType_in_any_case_names_the_upload_environment(string devType, OssHelperV2.Env env)
    {
        GlobalSettings.config = new ConfigText { devType = devType };

        Assert.Equal(env, NativeRecordAsrCreateHandler.GetEnv());
    }

    [Theory]
    [InlineData("prod")]
    [InlineData(" qa")]
    [InlineData(null)]
    public void Any_other_devType_or_no_build_record_is_an_unknown_environment(string? devType)
    {
        // Null here means no record at all, not a record with a null devType; " qa" shows that
        // spaces are not trimmed.
        GlobalSettings.config = devType == null ? null : new ConfigText { devType = devType };

        Assert.Equal("未知的环境类型.", Assert.Throws<InvalidOperationException>(() => NativeRecordAsrCreateHandler.GetEnv()).Message);
    }
}
