namespace BuildClient;

/// <summary>Names of the build configuration files.</summary>
public static class LancherPathConst
{
    public const string ConfigPath = "config.txt";

    public const string ClientResourceConfigName = "client.txt";
}
