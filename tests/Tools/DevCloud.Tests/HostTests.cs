/*
 * Checks the DevCloud host's lifetime: that it keeps its port over a stop and start, keeps its key
 * pair over two runs on one data folder, and ends with the right exit code as a process of its
 * own. The first two tests hold the host inside the test process. The last one launches it through
 * StartDevCloud, once with a folder it must refuse and once with a usable one, and knows the child
 * only by its output lines, its HTTP answers and its exit code.
 */
using System.Diagnostics;
using System.Globalization;
using DevCloud.Credentials;
using DevCloud.WebPackage;
using TestSupport;

namespace DevCloud.Tests;

public class HostTests
{
    [Fact]
    public async Task Stop_closes_the_port_and_Start_opens_the_same_port_again()
    {
        using var cloud = new DevCloudFixture();
        var address = cloud.Host.BaseAddress;
        var query = cloud.CredentialQuery("ai-marlet-qa", DevCloudFixture.NowMs());

        // The same query is sent while the host is stopped and after it starts again, so only the
        // listener can account for the different outcomes.
        cloud.Host.Stop();
        await Assert.ThrowsAsync<HttpRequestException>(() => cloud.Http.GetAsync(query));
        cloud.Host.Start();

        Assert.Equal(address, cloud.Host.BaseAddress);
        Assert.True((await cloud.Http.GetAsync(query)).IsSuccessStatusCode);
    }

    [Fact]
    public void The_key_pair_is_made_once_per_data_folder_and_the_private_key_is_the_owners_only()
    {
        using var data = new TempFolder();
        string first;
        // The block disposes the first host before the second one opens the same folder, so an
        // equal key can only have come from disk.
        using (var host = new DevCloudHost(new DevCloudOptions { DataPath = data.Path }))
        {
            first = host.PublicKey;
        }

        using var again = new DevCloudHost(new DevCloudOptions { DataPath = data.Path });
        Assert.Equal(first, again.PublicKey);
        Assert.Equal(392, first.Length);
        Assert.Equal(first, File.ReadAllText(data.Combine(CredentialKeys.PublicKeyFile)));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(data.Combine(CredentialKeys.PrivateKeyFile)));
        }
    }

    [Fact]
    public async Task Run_as_its_own_process_it_serves_the_web_package_it_is_given_and_ends_cleanly_on_SIGTERM()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var data = new TempFolder();
        using var assets = new TempFolder();
        // These 22 bytes only need to be hashed and published; the test never unpacks them.
        byte[] package = [80, 75, 5, 6, .. new byte[18]];
        File.WriteAllBytes(assets.Combine("package.zip"), package);
        File.WriteAllText(assets.Combine("config.txt"), """{"version":"2.3.4","buildNum":7}""");

        // The data folder is passed as the web package folder too. Nothing has put package.zip or
        // config.txt there, so the child must give up with exit code 2.
        using (var refused = StartDevCloud(data.Path, data.Path))
        {
            // Reading starts before the wait, because a child that fills the error pipe with
            // nobody reading would block and never exit.
            var stderr = refused.StandardError.ReadToEndAsync();
            await refused.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("cannot be published", await stderr);
        }

        using var process = StartDevCloud(data.Path, assets.Path);
        try
        {
            var published = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            var hash = WebPackageService.HashOf(package);
            Assert.Equal($"web package 2.3.4 published as {hash}", published);
            // The address is the third space-separated word of the second output line, so the line
            // about the package has to be read first.
            var address = (await process.StandardOutput.ReadLineAsync())!.Split(' ')[2];
            using var http = new HttpClient();
            var manifest = await http.GetStringAsync(new Uri(new Uri(address), WebPackageService.ManifestPath));
            Assert.Contains($"\"hash\":\"{hash}\"", manifest, StringComparison.Ordinal);
            Assert.Contains("\"version\":\"2.3.4\"", manifest, StringComparison.Ordinal);

            using (var signal = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await signal.WaitForExitAsync();
            }

            // If the process outlives these 20 seconds, the wait throws and the finally block
            // kills it.
            using var ended = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await process.WaitForExitAsync(ended.Token);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    private static Process StartDevCloud(string data, string webPackage)
    {
        // Prefers the dotnet host named by the environment and falls back to the one on the PATH
        // when the variable is unset or empty. Port 0 lets the system pick a free port, which is
        // why the caller has to read the address from the output.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "DevCloud.dll"), "--port", "0", "--data", data, "--web-package", webPackage })
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start)!;
    }
}
