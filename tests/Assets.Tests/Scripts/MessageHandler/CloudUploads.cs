using Assets.Scripts;
using BuildClient;
using ObjectStorage;
using TencentOss;
using TestSupport.Cloud;
using VornLib;
using Ws;

namespace Assets.Tests.Scripts.MessageHandler;

/// <summary>Points a headless app's uploads (a qa build) at a test cloud, and forgets them with its sockets and requests.</summary>
internal static class CloudUploads
{
    public static void Use(TestCloud cloud)
    {
        GlobalSettings.config = new ConfigText { devType = "qa" };
        OssHelperV2.publicKey = cloud.Host.PublicKey;
        OssHelperV2.TestServiceHost = cloud.Host.BaseAddress.ToString();
        ObjectStorageConfig.DefaultEndpoint = cloud.Host.ObjectStoreEndpoint;
    }

    public static void Forget()
    {
        WebsocketForJsonImpl.instance.Dispose();
        WebRequestManager.instance.Release();
        GlobalSettings.config = null;
        OssHelperV2.publicKey = string.Empty;
        OssHelperV2.TestServiceHost = null;
        ObjectStorageConfig.DefaultEndpoint = null;
    }
}
