/*
 * Checks that NativeSetEnvHandler replaces the persistent config with the shipped variant of the
 * requested environment and then quits the app, and that a refused request changes nothing.
 * WithVariants writes the variant files into the assets and a marker text as the persistent
 * config. Each handler test then awaits the handler on the engine and reads that config back.
 */
using Assets.Scripts.MessageHandler.Env;
using BuildClient;
using Engine.Device;
using TestSupport.Cloud;

namespace Assets.Tests.Scripts.Update;

public class NativeSetEnvTests(TestCloud cloud) : IClassFixture<TestCloud>
{
    private InstallFixture WithVariants(params string[] envs)
    {
        // The build is 7 while the variants say 99, so the number in the written config shows
        // which of the two was used.
        var f = new InstallFixture(cloud, buildNum: 7);
        foreach (var env in envs)
        {
            var record = f.Config(buildNum: 99, env);
            record.apiBaseURL = "https://" + env + ".example/";
            // The extra field is known to no config type, so its absence afterwards shows that the
            // record was parsed and written anew, not copied as a file.
            File.WriteAllText(Path.Combine(f.Assets, "config_" + env + ".txt"), record.ToJson().Replace("{", "{\"unknown\":1,", StringComparison.Ordinal));
        }

        File.WriteAllText(f.PersistentConfig, "old");
        return f;
    }

    [Fact]
    public void A_known_environment_in_any_case_is_written_with_the_builds_number_then_the_app_quits()
    {
        using var f = WithVariants("qa");

        // The name is trimmed and lowercased before the lookup, so "  QA " finds config_qa.txt.
        f.Engine.Await(new NativeSetEnvHandler().HandleAsync(null!, """{"method":"NativeSetEnv","id":1,"env":"  QA "}"""));

        var written = f.ReadPersistentConfig()!;
        Assert.Equal("qa", written.devType);
        Assert.Equal(7, written.buildNum);
        Assert.Equal("https://qa.example/", written.apiBaseURL);
        Assert.DoesNotContain("unknown", File.ReadAllText(f.PersistentConfig));
        Assert.True(AppInfo.IsQuitting);
    }

    /// <summary>
    /// "sim" is an accepted name without a variant file here, so it fails later and with a
    /// different message from the names that are refused outright.
    /// </summary>
    [Theory]
    [InlineData("""{"env":"prod"}""", "非法的环境设置prod")]
    [InlineData("""{"env":""}""", "非法的环境设置")]
    [InlineData("""{}""", "非法的环境设置")]
    [InlineData("""{"env":"../qa"}""", "非法的环境设置../qa")]
    [InlineData("""{"env":"sim"}""", "非常规渠道下载的包，不包含全部配置.sim")]
    public void Other_environments_or_a_missing_variant_change_nothing(string request, string message)
    {
        using var f = WithVariants("qa");

        var error = Assert.ThrowsAny<Exception>(() => f.Engine.Await(new NativeSetEnvHandler().HandleAsync(null!, request)));

        Assert.Equal(message, error.Message);
        Assert.Equal("old", File.ReadAllText(f.PersistentConfig));
        Assert.False(AppInfo.IsQuitting);
    }

    [Fact]
    public void Save_joins_a_folder_without_a_trailing_separator()
    {
        using var f = new InstallFixture(cloud);
        // Plain concatenation would put the file beside the folder, under a name made of the
        // folder's name and config.txt.
        new ConfigText { buildNum = 3 }.Save(f.Persistent.TrimEnd('/'), "config.txt");
        Assert.Equal(3, f.ReadPersistentConfig()!.buildNum);
    }
}
