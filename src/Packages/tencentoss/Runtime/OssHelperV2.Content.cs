using ObjectStorage;

namespace TencentOss;

public static partial class OssHelperV2
{
    /// <summary>The credential service's path on its host.</summary>
    public const string SignPath = "v2/resource/security/sign";

    /// <summary>Base address of the test credential service (used by Dev, Qa and Sim): a setting of the build.</summary>
    public static string? TestServiceHost { get; set; }

    /// <summary>Base address of the production credential service (used by Online): a setting of the build.</summary>
    public static string? OnlineServiceHost { get; set; }

    public enum Env
    {
        Dev = 0,
        Qa = 1,
        Sim = 2,
        Online = 3,
    }

    public enum ServerType
    {
        US = 0,
        CN = 1,
    }

    /// <summary>An upload target: the environment picks the credential service and the app name.</summary>
    public sealed class OssContentV2
    {
        public Env env;
        public ServerType serverType;

        /// <summary>The credential-service address of the environment (https, or http on a loopback host).</summary>
        public string URL
        {
            get
            {
                var host = Check() == Env.Online ? OnlineServiceHost : TestServiceHost;
                if (string.IsNullOrEmpty(host) || !Uri.TryCreate(host, UriKind.Absolute, out var uri))
                {
                    throw new InvalidOperationException($"The {(env == Env.Online ? "production" : "test")} credential service host is not configured.");
                }

                ObjectStorageConfig.RequireSecureUnlessLoopback(uri);
                return new Uri(new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/"), SignPath).ToString();
            }
        }

        /// <summary>The app name the credential service knows this environment by.</summary>
        public string AppName => Check() switch
        {
            Env.Dev or Env.Qa => "ai-marlet-qa",
            Env.Sim => "ai-marlet-sim",
            _ => "ai-marlet-online",
        };

        private Env Check()
        {
            if (serverType is not (ServerType.US or ServerType.CN) || env is < Env.Dev or > Env.Online)
            {
                throw new InvalidOperationException("不存在的环境配置.");
            }

            return env;
        }
    }
}
