using DevCloud.Credentials;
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
}
