using DevCloud;
using Engine.Scene;
using ObjectStorage;
using TestSupport;
using TestSupport.Cloud;
using VornLib;

namespace TencentOss.Tests;

/// <summary>
/// A headless engine whose frames drive the framework loop (and so the request manager), and the
/// test class's DevCloud (reset) that the upload helpers and the storage client are pointed at.
/// </summary>
public abstract class UploadFixture : IDisposable
{
    protected UploadFixture(TestCloud cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        new SceneObject("framework loop").AddComponent<FrameworkLoop>();
        Cloud = cloud.Reset().Host;
        OssHelperV2.publicKey = Cloud.PublicKey;
        OssHelperV2.TestServiceHost = Cloud.BaseAddress.ToString();
        OssHelperV2.OnlineServiceHost = Cloud.BaseAddress.ToString();
        ObjectStorageConfig.DefaultEndpoint = Cloud.ObjectStoreEndpoint;
    }

    protected TestEngine Engine { get; } = new();

    protected DevCloudHost Cloud { get; }

    protected HttpClient Http { get; } = new();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        ObjectStorageConfig.DefaultEndpoint = null; // the storage library's own: the test engine resets the app's
        Http.Dispose();
        Engine.Dispose();
    }

    /// <summary>Runs frames of 1/30 s of the manual clock until the task ends.</summary>
    protected T Run<T>(Task<T> task, double seconds = 20)
    {
        Engine.RunUntil(() => task.IsCompleted, "the upload finished", seconds);
        return task.GetAwaiter().GetResult();
    }

    protected static byte[] Bytes(int count)
    {
        var bytes = new byte[count];
        Random.Shared.NextBytes(bytes);
        return bytes;
    }

    private sealed class FrameworkLoop : Component
    {
        protected override void Update() => PlayerMainLoop.Update();
    }
}
